using System.Numerics;
using Kesh.Platform;
using Kesh.Platform.Scene;
using Kesh.Platform.Tweens;
using Kesh.Platform.UI;

namespace Kesh.Game;

/// <summary>
/// The two table scenes, "GameScene" (three or four seats) and "GameScene_2P" (two), laid out on the
/// 1280x720 canvas with their components attached and their fields set, as a scene file would.
/// </summary>
public static partial class GameScenes
{
    public const string GAME_SCENE = "GameScene";
    /// <summary>
    /// The two scene names also name the object that carries the GameScene component.
    /// </summary>
    public const string GAME_SCENE_2P = "GameScene_2P";

    /// <summary>The clips of the two table animations, as the table plays them by name.</summary>
    public const string WILD_CLIP = "wild";
    public const string COLOUR_CLIP = "colour";
    /// <summary>
    /// Twelve frames, numbered 0 to 11 in the resources, at 12 a second: a full clip lasts one
    /// second.
    /// </summary>
    public const int ANIM_FRAMES = 12;
    public const float ANIM_FPS = 12f;

    // Hand anchors: a hand starts at its anchor and runs right (bottom, top) or up (the sides).
    private static readonly Vector3[] AnchorsFour =
    [
        new(-212, -275, 0), new(-545, -95, 0), new(-91, 285, 0), new(545, -95, 0),
    ];

    /// <summary>
    /// Seat 1 sits at the top here, so entry 1 holds the top anchor instead of the left side. Four
    /// entries are still needed, since build makes four placeholders whatever the seat count.
    /// </summary>
    private static readonly Vector3[] AnchorsTwo =
    [
        new(-212, -275, 0), new(-91, 285, 0), new(-91, 285, 0), new(545, -95, 0),
    ];

    // Profile boxes of seats 0..3 at a table of three or four.
    private static readonly Vector3[] ProfilesFour =
    [
        new(-420, -275, 0), new(-560, 215, 0), new(-300, 290, 0), new(560, 215, 0),
    ];

    // Where each box shows its draw-penalty and skip markers: on the side towards the table, clear of the
    // window's edges and of the hands (box 0 above the picture, the side boxes inwards, the top box below).
    private static readonly (Vector3 Plus, Vector3 Skip)[] MarkerSpots =
    [
        (new(20, 105, 0), new(105, 105, 0)),
        (new(125, 30, 0), new(125, -50, 0)),
        (new(-45, -122, 0), new(45, -122, 0)),
        (new(-130, 30, 0), new(-130, -50, 0)),
    ];

    /// <summary>Sideways shift of a box's wide panels (the call, the catch) so that they stay inside the window.</summary>
    private static float inwards(Vector3 box) => box.X < -500 ? 40 : box.X > 500 ? -40 : 0;

    /// <summary>The colours' names and white shapes, in the order of the colour numbers.</summary>
    public static readonly string[] COLOUR_NAMES = ["Red", "Green", "Blue", "Yellow"];
    /// <summary>
    /// Runs parallel to COLOUR_NAMES and to the numbers of Constants.CARD_COLORS; the colour picker
    /// uses one index for the three, so reorder them together.
    /// </summary>
    public static readonly string[] COLOUR_MARKS = ["cards/mark_red", "cards/mark_green", "cards/mark_blue", "cards/mark_yellow"];

    private static readonly Color ButtonTint = Color.FromHex("#35506b");
    private static readonly Color DefaultTint = Color.FromHex("#f2b84b");
    private static readonly Color DefaultInk = Color.FromHex("#3a2a0a");
    private static readonly Color PanelTint = Color.FromHex("#1c2733");
    private static readonly Color Ink = Color.FromHex("#f4f1e8");

    /// <summary>
    /// Only records the builders under their names. The lambdas capture nothing and lay out the
    /// world they are handed.
    /// </summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(GAME_SCENE, static w => build(w, twoSeats: false));
        world.Scenes.Register(GAME_SCENE_2P, static w => build(w, twoSeats: true));
    }

    /// <summary>The table scene for a seat count.</summary>
    public static string sceneFor(int seats) => seats == 2 ? GAME_SCENE_2P : GAME_SCENE;

    /// <summary>Sets the mode of an offline table of 2, 3 or 4 seats and returns the scene to load.</summary>
    public static string setOfflineTable(int seats)
    {
        // Both checks come before the first write, so a seat count of 1 or 5 throws and leaves the
        // current mode as it was.
        ArgumentOutOfRangeException.ThrowIfLessThan(seats, 2);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(seats, 4);
        // These static fields outlive a scene, so the flags of an earlier online or private table
        // have to be cleared here as well.
        Constants.NUM_OF_PLAYERS = seats;
        Constants.PLAY_LOCAL = true;
        Constants.PLAY_WITH_FRIENDS = false;
        Constants.CREATE_PVT_ROOM = false;
        Constants.JOIN_PVT_ROOM = false;
        return sceneFor(seats);
    }

    /// <summary>Sets up the table that shows a kept round instead of dealing one; returns the scene to load.</summary>
    public static string setReplayTable(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ReplayViewer.pending = replay;
        return setOfflineTable(replay.seats.Length);
    }

    /// <summary>Sets the mode of a random online room of 2, 3 or 4 seats and returns the scene to load.</summary>
    public static string setRandomRoomTable(int seats)
    {
        // Borrows the range check and the clearing of the private-room flags, then turns only
        // PLAY_LOCAL off. The order matters: called afterwards, setOfflineTable would turn it on
        // again.
        setOfflineTable(seats);
        Constants.PLAY_LOCAL = false;
        return sceneFor(seats);
    }

    /// <summary>Sets the mode of a private room to create (no code) or to join by its code; returns the scene to load.</summary>
    public static string setPrivateRoomTable(int seats, string? code)
    {
        // Starts from the offline mode for its check and reset, then overrides what differs.
        setOfflineTable(seats);
        Constants.PLAY_LOCAL = false;
        Constants.PLAY_WITH_FRIENDS = true;
        // Exactly one of the two flags ends up true: a null code means create, and a given code
        // means join with it.
        Constants.CREATE_PVT_ROOM = code is null;
        Constants.JOIN_PVT_ROOM = code is not null;
        Constants.PRIVATE_ROOM_CODE = code;
        return sceneFor(seats);
    }

    private static void build(World world, bool twoSeats)
    {
        var res = world.Resources;
        SoundManagerBuilder.Build(world);
        AdHelperBuilder.Build(world);
        var canvas = world.CreateObject("Canvas");
        canvas.Size = new Vector2(World.CanvasWidth, World.CanvasHeight);
        var bg = image(canvas, "BG", canvas.Size, Vector3.Zero, "BG1", raycast: false);
        var tint = image(canvas, "ColorLayer", canvas.Size, Vector3.Zero, "table/colour_wash", raycast: false);
        tint.Color = Constants.COLOR_NONE;

        // The colour to match, round the discard pile, and the way play goes, round both piles: always in view.
        var matchRing = image(canvas, "MatchRing", new Vector2(230, 230), new Vector3(90, 40, 0), "table/match_ring", raycast: false);
        matchRing.Color = Constants.COLOR_NONE;
        var directionHint = image(canvas, "DirectionHint", new Vector2(420, 420), new Vector3(-10, 40, 0), "table/arrow_cw", raycast: false);
        directionHint.Color = new Color(1, 1, 1, 0.18f);

        var cardRoot = node(canvas, "CardRoot", new Vector2(96, 144), new Vector3(-110, 40, 0));
        var deckPicture = image(canvas, "Deck", new Vector2(96, 144), new Vector3(-110, 40, 0), "cards/back", raycast: false).SceneObject;
        deckPicture.SetActive(false);
        deckPicture.SetAsFirstSibling();
        var dropTarget = node(canvas, "DropTarget", new Vector2(96, 144), new Vector3(90, 40, 0));

        var seats = new SeatObjects();
        var profiles = twoSeats ? [ProfilesFour[0], ProfilesFour[2]] : ProfilesFour;
        var anchors = twoSeats ? AnchorsTwo : AnchorsFour;
        for (var i = 0; i < 4; i++)
        {
            var anchor = node(canvas, "CardPlaceHolder" + i, new Vector2(10, 10), anchors[i]);
            seats.anchors[i] = anchor;
        }

        if (twoSeats)
        {
            // At two seats the top player's box is box 2; the seat's other objects are seat 1's.
            buildSeat(canvas, seats, 0, profiles[0], boxIndex: 0);
            seats.profiles.Add(hidden(canvas, "Profile1"));
            buildSeat(canvas, seats, 1, profiles[1], boxIndex: 2);
            padSeats(canvas, seats, 2);
        }
        else
        {
            for (var i = 0; i < 4; i++)
            {
                buildSeat(canvas, seats, i, ProfilesFour[i], boxIndex: i);
            }
        }

        var deckTap = image(canvas, "DeckTapCard", new Vector2(96, 144), new Vector3(-110, 40, 0), null, raycast: false);
        deckTap.Color = Color.Clear;
        var takeFromDeck = label(canvas, "TakeFromDeck", new Vector2(300, 40), new Vector3(-110, 140, 0), "Click the pile (or press D) to draw", 20);
        takeFromDeck.SceneObject.SetActive(false);

        var directions = new List<SceneObject>
        {
            image(canvas, "DirectionCW", new Vector2(220, 220), new Vector3(-10, 40, 0), "table/arrow_cw", raycast: false).SceneObject,
            image(canvas, "DirectionACW", new Vector2(220, 220), new Vector3(-10, 40, 0), "table/arrow_acw", raycast: false).SceneObject,
        };
        foreach (var d in directions)
        {
            d.SetActive(false);
        }

        var wildAnim = image(canvas, "WildCardAnim", new Vector2(300, 300), new Vector3(0, 40, 0), "table/wild_anim", raycast: false).SceneObject;
        wildAnim.AddComponent<FrameAnimation>().AddClip(clip(res, WILD_CLIP, "table/wild_anim/"));
        wildAnim.SetActive(false);
        var colourAnim = image(canvas, "ColorChangeAnim", new Vector2(300, 300), new Vector3(0, 40, 0), "table/colour_anim", raycast: false).SceneObject;
        colourAnim.AddComponent<FrameAnimation>().AddClip(clip(res, COLOUR_CLIP, "table/colour_anim/"));
        colourAnim.SetActive(false);

        // The call is the one thing to press: large, bright, and named in the hint above it.
        var keshBtn = button(canvas, "PlayerKeshBtn", new Vector2(180, 76), new Vector3(340, -180, 0), "KESH!");
        keshBtn.GetComponent<Image>()!.Color = Color.FromBytes(255, 198, 0, 255);
        var keshCaption = keshBtn.Find("Label")!.GetComponent<Label>()!;
        keshCaption.FontSize = 34;
        keshCaption.Color = Color.FromBytes(40, 28, 0, 255);
        keshBtn.SetActive(false);
        // Above the button, clear of the right-hand seat's cards and of the match chip.
        var taviInfo = label(canvas, "TaviInfo", new Vector2(260, 60), new Vector3(340, -110, 0), "Press KESH (or K) before your last card!", 20).SceneObject;
        taviInfo.Transform.LocalScale = Vector3.Zero;
        taviInfo.SetActive(false);

        var notification = node(canvas, "Notification", new Vector2(600, 60), new Vector3(0, 120, 0));
        image(notification, "Panel", notification.Size, Vector3.Zero, "ui/panel", raycast: false).Color = PanelTint with { A = 0.92f };
        var notificationText = label(notification, "Text", notification.Size, Vector3.Zero, string.Empty, 24);

        // Above the piles, under the top seat's cards: clear of the hand and of the call's hint.
        var tableNote = node(canvas, "TableNote", new Vector2(520, 46), new Vector3(-10, 150, 0));
        image(tableNote, "Panel", tableNote.Size, Vector3.Zero, "ui/panel", raycast: false).Color = PanelTint with { A = 0.92f };
        var tableNoteText = label(tableNote, "Text", tableNote.Size - new Vector2(16, 4), Vector3.Zero, string.Empty, 21);
        tableNoteText.WordWrap = false;
        tableNote.SetActive(false);

        var menuButton = button(canvas, "MenuButton", new Vector2(96, 50), new Vector3(578, 322, 0), "Menu");
        var chatIcon = button(canvas, "ChatIcon", new Vector2(96, 50), new Vector3(472, 322, 0), "Chat");

        var picker = dialog(canvas, "ColorPickerDlg", new Vector2(480, 230));
        var pickerBox = picker.Find("dlg")!;
        // Over the piles, above the match chip, which goes on telling what is to be matched.
        pickerBox.Transform.LocalPosition = new Vector3(0, 66, 0);
        label(pickerBox, "Title", new Vector2(440, 40), new Vector3(0, 80, 0), "Choose a colour", 24).Bold = true;
        var pickerButtons = new SceneObject[4];
        for (var c = 0; c < 4; c++)
        {
            // Each colour also by its shape and name, for players who cannot tell the colours apart.
            pickerButtons[c] = button(pickerBox, "Color" + c, new Vector2(104, 124), new Vector3(-174 + (c * 116), -22, 0), COLOUR_NAMES[c]);
            pickerButtons[c].GetComponent<Image>()!.Color = Constants.getColorTint((CARD_COLORS)c);
            var caption = pickerButtons[c].Find("Label")!;
            caption.Size = new Vector2(100, 32);
            caption.Transform.LocalPosition = new Vector3(0, -38, 0);
            var captionLabel = caption.GetComponent<Label>()!;
            captionLabel.FontSize = 20;
            captionLabel.Color = Color.FromHex("#14181e");
            image(pickerButtons[c], "Mark", new Vector2(52, 52), new Vector3(0, 16, 0), COLOUR_MARKS[c], raycast: false).Color = new Color(0.08f, 0.09f, 0.12f, 0.9f);
        }

        // The card to match in words, with its colour's shape, whatever angle the card landed at.
        // Under the discard pile: clear of the colour choice, the chat panel and the right-hand seat.
        var chip = node(canvas, "MatchChip", new Vector2(230, 52), new Vector3(90, -80, 0));
        image(chip, "Panel", chip.Size, Vector3.Zero, "ui/panel", raycast: false).Color = PanelTint with { A = 0.9f };
        var chipMark = image(chip, "Mark", new Vector2(34, 34), new Vector3(-88, 0, 0), COLOUR_MARKS[0], raycast: false);
        var chipText = label(chip, "Text", new Vector2(170, 44), new Vector3(20, 0, 0), string.Empty, 22);
        chipText.Bold = true;
        chipText.WordWrap = false;
        chipText.Alignment = TextAlignment.Left;
        chipText.Color = Ink;
        chip.SetActive(false);

        // Over the table's own signs, under every dialog.
        var bubbles = buildChatBubbles(canvas, twoSeats);
        var chat = buildChat(canvas, chatIcon);

        var menu = dialog(canvas, "MenuDlg", new Vector2(320, 360));
        // Going on comes first; leaving is last, apart from the rest.
        var menuClose = button(menu.Find("dlg")!, "Close", new Vector2(200, 56), new Vector3(0, 120, 0), "Resume");
        menuClose.GetComponent<Image>()!.Color = DefaultTint;
        menuClose.Find("Label")!.GetComponent<Label>()!.Color = DefaultInk;
        var menuRules = button(menu.Find("dlg")!, "Rules", new Vector2(200, 56), new Vector3(0, 52, 0), RulesPage.TITLE);
        SoundManagerBuilder.BuildToggles(menu.Find("dlg")!, new Vector3(0, -32, 0));
        var menuQuit = button(menu.Find("dlg")!, "Quit", new Vector2(200, 56), new Vector3(0, -126, 0), "Leave table");
        var quit = dialog(canvas, "QuitDlg", new Vector2(380, 200));
        label(quit.Find("dlg")!, "Question", new Vector2(340, 60), new Vector3(0, 45, 0), "Leave this table?", 26);
        var quitYes = button(quit.Find("dlg")!, "Yes", new Vector2(140, 56), new Vector3(-80, -40, 0), "Leave");
        // Staying is the safe answer: it is the bright one, and Enter gives it.
        var quitNo = button(quit.Find("dlg")!, "No", new Vector2(140, 56), new Vector3(80, -40, 0), "Stay");
        quitNo.GetComponent<Image>()!.Color = DefaultTint;
        quitNo.Find("Label")!.GetComponent<Label>()!.Color = DefaultInk;
        // Who left, and the two ways on that fit the room: its caption is set when it opens.
        var playerLeft = dialog(canvas, "PlayerLeftDlg", new Vector2(460, 220));
        label(playerLeft.Find("dlg")!, "Text", new Vector2(420, 90), new Vector3(0, 40, 0), string.Empty, 22).RichText = false;
        var findNew = button(playerLeft.Find("dlg")!, "FindNew", new Vector2(214, 56), new Vector3(-112, -56, 0), "New table");
        var leftToTitle = button(playerLeft.Find("dlg")!, "Title", new Vector2(214, 56), new Vector3(112, -56, 0), "Title screen");
        var share = dialog(canvas, "ShareRoomCodeDlg", new Vector2(460, 250));
        label(share.Find("dlg")!, "code", new Vector2(420, 60), new Vector3(0, 70, 0), string.Empty, 30);
        label(share.Find("dlg")!, "Status", new Vector2(420, 40), new Vector3(0, 20, 0), string.Empty, 18);
        var shareButton = button(share.Find("dlg")!, "Share", new Vector2(170, 56), new Vector3(-95, -60, 0), "Copy invitation");
        var shareClose = button(share.Find("dlg")!, "Close", new Vector2(170, 56), new Vector3(95, -60, 0), "Close");
        var joinFailed = dialog(canvas, "JoinRoomFailedDlg", new Vector2(460, 230));
        label(joinFailed.Find("dlg")!, "Text", new Vector2(420, 90), new Vector3(0, 40, 0), "Could not join the room", 22);
        var joinFailedOk = button(joinFailed.Find("dlg")!, "Ok", new Vector2(160, 56), new Vector3(0, -60, 0), "Ok");
        var lost = dialog(canvas, "ConnectionLostDlg", new Vector2(380, 200));
        label(lost.Find("dlg")!, "Text", new Vector2(340, 60), new Vector3(0, 40, 0), "Connection lost", 24);
        var lostOk = button(lost.Find("dlg")!, "Ok", new Vector2(160, 56), new Vector3(0, -40, 0), "Ok");
        var results = ResultScreenBuilder.Build(world, canvas, twoSeats ? 2 : Constants.NUM_OF_PLAYERS);
        GameScene? tableRef = null;
        var rules = RulesPage.Build(canvas, () => tableRef?.hideRulesDlg());

        // The card manager first: it builds the deck when it starts, before the table's start needs it.
        var cardMgr = world.CreateObject("CardMgr");
        cardMgr.AddComponent<Deck>(d => d.mCardRoot = cardRoot);

        var main = world.CreateObject(twoSeats ? GAME_SCENE_2P : GAME_SCENE);
        var table = main.AddComponent<GameScene>(g =>
        {
            g.mProfileGlows = seats.glows;
            g.mPassButtons = seats.passButtons;
            g.mDirections = directions;
            g.mPlusCardIndicators = seats.plusIndicators;
            g.mPlusCards = [res.LoadSprite("table/plus_two")!, res.LoadSprite("table/plus_four")!];
            g.mKESHBtns = seats.calls;
            g.mSkipTurnBtns = seats.skips;
            g.mProfiles = seats.profiles;
            g.mTimers = seats.timers;
            g.mPlayerLeftText = seats.leftTexts;
            g.mProfileImages = seats.pictures;
            g.mCardPlaceHolders = seats.anchors;
            g.mProfileNames = seats.names;
            g.mKeshChallenged = seats.caught;
            g.mDeck = deckPicture;
            g.mDropTarget = dropTarget;
            g.mDeckTapCard = deckTap.SceneObject;
            g.mColorPickerDlg = picker;
            g.mNotification = notification;
            g.mNotificationText = notificationText;
            g.mTableNote = tableNote;
            g.mTableNoteText = tableNoteText;
            g.mCardRoot = cardRoot;
            g.mColorLayer = tint;
            g.mMatchRing = matchRing;
            g.mDirectionHint = directionHint;
            g.mTakeFromDeck = takeFromDeck.SceneObject;
            g.mPlayerKeshBtn = keshBtn;
            g.mResultScreen = results.SceneObject;
            g.mWildCardAnim = wildAnim;
            g.mColorChangeAnim = colourAnim;
            g.mQuitDlg = quit;
            g.mPlayerLeftDlg = playerLeft;
            g.mShareRoomCodeDlg = share;
            g.mJoinRoomFailedDlg = joinFailed;
            g.mConnectionLostDlg = lost;
            g.mMenuDlg = menu;
            g.mChatIcon = chatIcon;
            g.mChatComp = chat;
            g.mTaviInfo = taviInfo;
            g.mMatchChip = chip;
            g.mRulesDlg = rules;
            g.mMatchChipMark = chipMark;
            g.mMatchChipText = chipText;
            g.mCardCounts = seats.counts;
            g.mBGImage = bg;
            g.isMultipleBg = true;
            g.AppName = "KESH";
        });
        tableRef = table;
        table.mChatBubbles = bubbles;
        main.AddComponent<MatchManager>(m =>
        {
            m.mGameComp = table;
            m.isTesting = GameSettings.current.testing;
        });

        // Controls bound to the table, as a scene binds them.
        deckTap.SceneObject.AddComponent<Button>().Click += table.onPlayerDeckTap;
        keshBtn.GetComponent<Button>()!.Click += table.onPlayerHitKesh;
        for (var c = 0; c < 4; c++)
        {
            var colour = c;
            pickerButtons[c].GetComponent<Button>()!.Click += () => table.onColorButton(colour);
        }

        menuButton.GetComponent<Button>()!.Click += table.showMenuDlg;
        menuQuit.GetComponent<Button>()!.Click += table.onShowQuitDlg;
        menuClose.GetComponent<Button>()!.Click += table.hideMenuDlg;
        menuRules.GetComponent<Button>()!.Click += table.showRulesDlg;
        quitYes.GetComponent<Button>()!.Click += table.onQuitGameYes;
        quitNo.GetComponent<Button>()!.Click += table.onQuitGameNo;
        lostOk.GetComponent<Button>()!.Click += table.onQuitGameYes;
        joinFailedOk.GetComponent<Button>()!.Click += table.onQuitGameYes;
        shareButton.GetComponent<Button>()!.Click += table.sharePrivateRoom;
        shareClose.GetComponent<Button>()!.Click += table.hidePrivateRoomShareDlg;
        findNew.GetComponent<Button>()!.Click += table.onFindNewPlayer;
        leftToTitle.GetComponent<Button>()!.Click += table.onQuitGameYes;
        if (results.mContinueBtn?.GetComponent<Button>() is { } resultsContinue)
        {
            resultsContinue.Click += table.onContinueGame;
        }

        if (results.mPlayAgainBtn?.GetComponent<Button>() is { } playAgain)
        {
            playAgain.Click += table.onPlayAgain;
        }

        results.canWatch = table.canWatchReplay;
        results.mWatchBtn?.GetComponent<Button>()?.Click += table.onWatchReplay;

        chatIcon.GetComponent<Button>()!.Click += table.onChatButtonTap;
    }

    /// <summary>
    /// Collects what buildSeat makes, in the shape GameScene expects. The lists grow by Add, so
    /// their indices come out right only if seats are built in ascending order without gaps. The
    /// arrays are written by seat number and do not depend on the order.
    /// </summary>
    private sealed class SeatObjects
    {
        public readonly List<SceneObject> glows = [];
        public readonly List<SceneObject> passButtons = [];
        public readonly List<SceneObject> plusIndicators = [];
        public readonly List<SceneObject> calls = [];
        public readonly List<SceneObject> skips = [];
        public readonly List<SceneObject> profiles = [];
        public readonly List<SceneObject> timers = [];
        public readonly List<SceneObject> leftTexts = [];
        /// <summary>
        /// Arrays of four keep null where no seat was built, as for seats 2 and 3 at a two-seat
        /// table; padSeats does not fill them.
        /// </summary>
        public readonly SceneObject?[] pictures = new SceneObject?[4];
        public readonly SceneObject?[] anchors = new SceneObject?[4];
        public readonly Label?[] names = new Label?[4];
        public readonly SceneObject?[] caught = new SceneObject?[4];
        public readonly Label?[] counts = new Label?[4];
    }

    private static void buildSeat(SceneObject canvas, SeatObjects seats, int seat, Vector3 at, int boxIndex)
    {
        var box = node(canvas, "Profile" + boxIndex, new Vector2(150, 130), at);
        var glow = image(box, "Glow", new Vector2(150, 150), Vector3.Zero, "table/glow", raycast: false).SceneObject;
        glow.SetActive(false);
        var pic = node(box, "profilePic", new Vector2(96, 96), new Vector3(0, 10, 0));
        // The frame sits behind the picture; "Image" is the avatar itself, as the seating code finds it.
        var frame = image(pic, "Frame", pic.Size, Vector3.Zero, "ui/frame", raycast: false);
        if (seat == 0 && luckyColour() is { } lucky)
        {
            frame.Color = lucky;
        }

        image(pic, "Image", new Vector2(84, 84), Vector3.Zero, "avatars/" + (seat + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), raycast: false);
        var fb = node(pic, "fb", new Vector2(84, 84), Vector3.Zero);
        fb.AddComponent<RawImage>(r => r.RaycastTarget = false);

        // Shown only when a social picture arrives: an empty raw image would paint a white square.
        fb.SetActive(false);
        var timer = image(box, "Timer", new Vector2(116, 116), new Vector3(0, 10, 0), "table/timer_ring", raycast: false);
        timer.FillMethod = FillMethod.Radial360;
        timer.SceneObject.SetActive(false);
        var timerHolder = node(box, "TimerHolder", Vector2.One, Vector3.Zero);
        timerHolder.AddComponent<Timer>(t =>
        {
            t.timerImage = timer;
            t.mId = seat;
        });
        // As wide as the seat's corner allows, so a full-length name keeps its size; the side seats' names
        // lean inwards to stay inside the window.
        var name = label(box, "Name", new Vector2(196, 30), new Vector3(inwards(at) * 0.75f, -58, 0), string.Empty, 20);
        name.RichText = false;
        // One line under the picture: a longer name still shrinks a little, then ends in an ellipsis.
        name.WordWrap = false;
        if (seat > 0)
        {
            var badge = image(box, "CardCount", new Vector2(44, 32), new Vector3(50, -28, 0), "ui/button", raycast: false);
            badge.Color = PanelTint with { A = 0.95f };
            var count = label(badge.SceneObject, "Text", badge.SceneObject.Size, Vector3.Zero, string.Empty, 20);
            count.Bold = true;
            count.Color = Ink;
            badge.SceneObject.SetActive(false);
            seats.counts[seat] = count;
        }

        var pass = button(box, "Pass", new Vector2(90, 40), new Vector3(0, -95, 0), "Pass");
        pass.SetActive(false);
        var spots = MarkerSpots[boxIndex];
        var plus = image(box, "PlusCardIndicator", new Vector2(80, 80), spots.Plus, "table/plus_two", raycast: false).SceneObject;
        plus.Transform.LocalScale = Vector3.Zero;
        plus.SetActive(false);
        var skip = image(box, "SkipTurn", new Vector2(80, 80), spots.Skip, "table/skip", raycast: false).SceneObject;
        skip.Transform.LocalScale = Vector3.Zero;
        skip.SetActive(false);
        // A call is as plain as a catch: a bright panel over the caller's picture.
        var callPanel = image(box, "KeshCall", new Vector2(190, 72), new Vector3(inwards(at), 10, 0), "ui/panel", raycast: false);
        callPanel.Color = Color.FromBytes(255, 198, 0, 250);
        var callText = label(callPanel.SceneObject, "Text", new Vector2(180, 64), Vector3.Zero, "KESH!", 38);
        callText.Bold = true;
        callText.Color = Color.FromBytes(40, 28, 0, 255);
        var call = callPanel.SceneObject;
        call.AddComponent<FrameAnimation>();
        call.Transform.LocalScale = Vector3.Zero;
        call.SetActive(false);
        var left = label(box, "PlayerLeft", new Vector2(150, 30), new Vector3(0, 0, 0), "Left", 24).SceneObject;
        left.Transform.LocalScale = Vector3.Zero;
        // The catch is told on a panel of its own over the seat, big enough to read from across the table.
        var caught = image(box, "KeshChallenged", new Vector2(230, 84), new Vector3(inwards(at), 10, 0), "ui/panel", raycast: false);
        caught.Color = Color.FromHex("#7a1424") with { A = 0.96f };
        var caughtText = label(caught.SceneObject, "Text", new Vector2(220, 76), Vector3.Zero, "Caught! +2", 20);
        caughtText.Bold = true;
        caughtText.RichText = false;
        caughtText.Color = Ink;
        caught.SceneObject.Transform.LocalScale = Vector3.Zero;
        caught.SceneObject.SetActive(false);

        while (seats.profiles.Count < boxIndex)
        {
            seats.profiles.Add(hidden(canvas, "Profile" + seats.profiles.Count));
        }

        seats.profiles.Add(box);
        seats.glows.Add(glow);
        seats.passButtons.Add(pass);
        seats.plusIndicators.Add(plus);
        seats.calls.Add(call);
        seats.skips.Add(skip);
        seats.timers.Add(timerHolder);
        seats.leftTexts.Add(left);
        seats.pictures[seat] = pic;
        seats.names[seat] = name;
        seats.caught[seat] = caught.SceneObject;
    }

    /// <summary>The colour the player picked on the first start, which rings their own picture.</summary>
    public static Color? luckyColour() => PreferenceManager.playerAvatar switch
    {
        "red" => Constants.COLOR_RED,
        "green" => Constants.COLOR_GREEN,
        "blue" => Constants.COLOR_BLUE,
        "yellow" => Constants.COLOR_YELLOW,
        _ => null,
    };

    /// <summary>Fills the per-seat lists of a two-seat table up to four entries with hidden objects.</summary>
    private static void padSeats(SceneObject canvas, SeatObjects seats, int from)
    {
        // With from = 2 the lists hold seats 0 and 1, and this adds entries 2 and 3, so the table
        // can index four seats without checking the length.
        for (var i = from; i < 4; i++)
        {
            seats.glows.Add(hidden(canvas, "Glow" + i));
            seats.passButtons.Add(hidden(canvas, "Pass" + i));
            seats.plusIndicators.Add(hidden(canvas, "PlusCardIndicator" + i));
            seats.calls.Add(hidden(canvas, "KeshCall" + i));
            seats.skips.Add(hidden(canvas, "SkipTurn" + i));
            seats.leftTexts.Add(hidden(canvas, "PlayerLeft" + i));
            var timer = hidden(canvas, "Timer" + i);
            // Reads the loop variable itself, so it depends on the callback being run before the
            // loop moves on.
            timer.AddComponent<Timer>(t => t.mId = i);
            seats.timers.Add(timer);
        }

        // Profiles are counted apart because they go by box: three entries exist by now at two
        // seats, so only Profile3 is added.
        while (seats.profiles.Count < 4)
        {
            seats.profiles.Add(hidden(canvas, "Profile" + seats.profiles.Count));
        }
    }

    /// <summary>
    /// Loads up to ANIM_FRAMES numbered sprites. A missing one is skipped and the rest close up in
    /// order, so 9 frames found at 12 a second would play in 0.75 seconds; with none found the clip
    /// is empty.
    /// </summary>
    private static FrameClip clip(Kesh.Platform.Resources.IResources res, string name, string framePrefix)
    {
        var frames = new List<Kesh.Platform.Resources.Sprite>(ANIM_FRAMES);
        for (var f = 0; f < ANIM_FRAMES; f++)
        {
            if (res.LoadSprite(framePrefix + f.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } sprite)
            {
                frames.Add(sprite);
            }
        }

        return new FrameClip(name, frames, ANIM_FPS);
    }

    /// <summary>
    /// A bare inactive child with no size or picture, there to hold an index in a list.
    /// </summary>
    private static SceneObject hidden(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Positions are relative to the parent's centre with y upwards, so a child moves with its
    /// parent, and an x of -640 is the canvas's left edge.
    /// </summary>
    private static SceneObject node(SceneObject parent, string name, Vector2 size, Vector3 at)
    {
        var o = parent.CreateChild(name);
        o.Size = size;
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// With a null sprite only the colour is drawn. Callers must choose raycast each time, because
    /// a picture that takes taps can block the controls beneath it; decoration passes false.
    /// </summary>
    private static Image image(SceneObject parent, string name, Vector2 size, Vector3 at, string? sprite, bool raycast)
    {
        var o = node(parent, name, size, at);
        var res = parent.World.Resources;
        return o.AddComponent<Image>(i =>
        {
            i.Sprite = sprite is null ? null : res.LoadSprite(sprite);
            i.RaycastTarget = raycast;
        });
    }

    /// <summary>
    /// Sets only text and size; colour, weight, wrapping and markup keep the component's defaults
    /// until the caller changes them.
    /// </summary>
    private static Label label(SceneObject parent, string name, Vector2 size, Vector3 at, string text, float fontSize)
    {
        var o = node(parent, name, size, at);
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
        });
    }

    private static SceneObject button(SceneObject parent, string name, Vector2 size, Vector3 at, string text)
    {
        var back = image(parent, name, size, at, "ui/button", raycast: true);
        back.Color = ButtonTint;
        var o = back.SceneObject;
        o.AddComponent<Button>();
        // The name "Label" is relied on by the code that restyles or swaps captions through Find.
        // The caption is a little smaller than its button: 88 by 44 on one of 96 by 50.
        var caption = label(o, "Label", size - new Vector2(8, 6), new Vector3(0, 2, 0), text, 22);
        caption.Bold = true;
        caption.Color = Ink;
        return o;
    }

    /// <summary>A dialog: a dimmed object holding a box "dlg" that scales in and out.</summary>
    private static SceneObject dialog(SceneObject parent, string name, Vector2 boxSize)
    {
        // The outer object is as large as its parent and takes raycasts, so while it is open, taps
        // outside the box do not reach the table.
        var o = node(parent, name, parent.Size, Vector3.Zero);
        var dim = o.AddComponent<Image>(i => i.RaycastTarget = true);
        dim.Color = new Color(0, 0, 0, 0.5f);
        var panel = image(o, "dlg", boxSize, Vector3.Zero, "ui/panel", raycast: true);
        panel.Color = PanelTint;
        var box = panel.SceneObject;
        // Built closed: the outer object is inactive and the box has zero scale. Opening needs
        // both undone, as activating it alone would show only the dimming.
        box.Transform.LocalScale = Vector3.Zero;
        o.SetActive(false);
        return o;
    }
}
