/*
 * Builds the title screen's object tree and wires its controls. Build prepares the shared
 * services, creates the root with its TitleScene component, then runs one build method per layout
 * or dialog; these bind taps to TitleScene or ProfileSelector methods and store on those
 * components the objects they later show, hide or fill. The build methods rest on a few small
 * helpers (node, picture, text, button, inputField, makeDialog). Positions are measured from the
 * parent's centre with y upwards, and later siblings are drawn over earlier ones, so the order of
 * creation matters.
 */
using System.Numerics;
using Kesh.Platform;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Game;

/// <summary>
/// The title scene, "TitleScene": the title layout, the profile editor layout and the dialogs, laid out on
/// the 1280x720 canvas with their components attached and their fields set, as a scene file would.
/// </summary>
public static partial class TitleSceneBuilder
{
    // Pictures the desktop paints; headless runs get placeholders of the same paths.
    public const string BG = "title/bg";
    public const string CARDS = "title/cards";
    public const string DIALOG = "title/dialog";
    /// <summary>
    /// Shared shapes are coloured where they are used: PANEL, for one, serves as a dark chip under
    /// ChipTint and as a lit tile under Gold.
    /// </summary>
    private const string BUTTON = "ui/button";
    private const string PANEL = "ui/panel";
    private const string FIELD = "ui/field";
    private const string CIRCLE = "ui/circle";
    private const string RING = "ui/ring";
    private const string ARROW = "ui/arrow";
    private const string WHITE = "ui/white";
    private const string OUTLINE = "ui/outline";

    /// <summary>
    /// Button captions pair with their background: Ink goes on Slate, GoldInk on Gold.
    /// </summary>
    private static readonly Color Ink = Color.FromHex("#f4f1e8");
    private static readonly Color Muted = Color.FromHex("#a9b8c6");
    private static readonly Color Gold = Color.FromHex("#f2b84b");
    private static readonly Color GoldInk = Color.FromHex("#3a2a0a");
    private static readonly Color Slate = Color.FromHex("#35506b");
    private static readonly Color FieldInk = Color.FromHex("#1b2330");
    private static readonly Color Hint = Color.FromHex("#8a96a6");
    private static readonly Color Selected = new(0.45f, 0.65f, 0.95f, 0.45f);
    private static readonly Color Warning = Color.FromHex("#ff9c7a");
    private static readonly Color ChipTint = new(0.07f, 0.11f, 0.16f, 0.78f);
    private static readonly Color Shade = new(0.02f, 0.03f, 0.05f, 0.62f);

    /// <summary>The first-launch colours: the name each passes on, and its tint.</summary>
    private static readonly (string Name, Color Tint)[] Tokens =
    [
        ("red", Constants.COLOR_RED), ("green", Constants.COLOR_GREEN),
        ("blue", Constants.COLOR_BLUE), ("yellow", Constants.COLOR_YELLOW),
    ];

    /// <summary>
    /// Hands Build over under the title scene's name without running it, so nothing is created by
    /// this call.
    /// </summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(TitleScene.TITLE_SCENE, Build);
    }

    /// <summary>
    /// The steps depend on each other: the services come first, the TitleScene component must exist
    /// before a build method can bind to its methods, and buildTitleLayout must run before
    /// buildRecentRounds, which is given the layout it stored. The dialogs follow the two layouts
    /// so that they are drawn on top of them.
    /// </summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Every way to a table passes here: from now on the player's own seat shows the stored profile.
        GameScene.localProfile = static () => (PreferenceManager.playerName, PreferenceManager.profileID);
        // The first-launch set-up must run before the screen reads a preference.
        if (world.FindComponent<PreferenceManager>() is null)
        {
            world.CreateObject("PreferenceManager").AddComponent<PreferenceManager>();
        }

        // The returned manager is not needed here. A manager that is already running stays in
        // place, so building the title again does not replace it.
        SoundManagerBuilder.Build(world);
        AdHelperBuilder.Build(world);

        var root = node(null, world, "TitleScreen", 0, 0, World.CanvasWidth, World.CanvasHeight);
        picture(node(root, world, "BG", 0, 0, World.CanvasWidth, World.CanvasHeight), BG, Color.White);
        var title = root.AddComponent<TitleScene>();

        buildTitleLayout(root, title);
        buildProfileLayout(root, title);
        buildProfileDlg(root, title);
        buildSelectPlayersDlg(root, title);
        buildOfflineSetupDlg(root, title);
        buildPrivateRoomDlg(root, title);
        buildPrivateRoomJoinDlg(root, title);
        buildNoInternetDlg(root, title);
        buildQuitDlg(root, title);
        title.mRulesDlg = RulesPage.Build(root, title.hideRules);
        buildLoginDlg(root, title);
        buildRecentRounds(root, title.mTitleLayout!);
    }

    private static void buildTitleLayout(SceneObject root, TitleScene title)
    {
        var w = root.World;
        var layout = node(root, w, "TitleLayout", 0, 0, World.CanvasWidth, World.CanvasHeight);
        title.mTitleLayout = layout;

        var logo = node(layout, w, "TitleImageAndroid", 0, 140, 640, 300);
        picture(node(logo, w, "Cards", 0, 70, 300, 200), CARDS, Color.White);
        text(logo, "Logo", 0, -24, 640, 120, "KESH", 112, Ink, bold: true);
        text(logo, "Tagline", 0, -100, 640, 34, "the colour-matching card game for two to four", 22, Muted);
        title.mTitleImageAndroid = logo;

        // This plain logo takes the same place and size as the one with cards, so the two would
        // overlap if both were active. It starts hidden, and both are handed to the title screen.
        var plain = node(layout, w, "TitleImageIos", 0, 140, 640, 300);
        text(plain, "Logo", 0, 0, 640, 120, "KESH", 112, Ink, bold: true);
        plain.SetActive(false);
        title.mTitleImageIos = plain;

        // The whole chip is the tap target: its panel takes hits while the photo and the ring do
        // not. The ring is 84 wide around a 74 photo and is created after it, so it covers the
        // photo's edge.
        var chip = node(layout, w, "ProfileChip", -460, 298, 330, 96);
        picture(chip, PANEL, ChipTint, takesHits: true);
        addButton(chip, title.onProfilePicTap);
        var pic = node(chip, w, "profilePic", -114, 0, 74, 74);
        title.mProfileImage = pic.AddComponent<RawImage>(r => r.RaycastTarget = false);
        picture(node(chip, w, "Frame", -114, 0, 84, 84), RING, Gold);
        title.mProfileName = text(chip, "Name", 44, 12, 210, 36, string.Empty, 26, Ink, bold: true, align: TextAlignment.Left);
        title.mProfileName.WordWrap = false;
        text(chip, "Edit", 44, -22, 210, 24, "Edit profile", 16, Muted, align: TextAlignment.Left);
        var notice = node(layout, w, "SessionOnlyNotice", -400, 224, 450, 44);
        picture(notice, PANEL, ChipTint);
        text(notice, "Text", 0, 0, 430, 40, "Logged in for this session only: no keyring to keep the login", 15, Gold);
        notice.SetActive(false);
        // The notice object is stored, not its label, because the wording is fixed and just its
        // visibility changes.
        title.mSessionOnlyNotice = notice;

        button(layout, "QuitBtn", 574, 306, 112, 54, "Quit", 22, Slate, Ink, title.showQuitDlg);
        // The player's own switch for the house ads, offered only where ads run at all.
        var ads = button(layout, "AdsBtn", 284, 306, 130, 54, TitleScene.ADS_ON, 20, Slate, Ink, title.onAdsToggle);
        ads.SetActive(false);
        title.mAdsBtn = ads;
        SoundManagerBuilder.BuildToggles(layout, new Vector3(428, 306, 0), 54);

        title.mPlayBtn = button(layout, "PlayBtn", 0, -150, 320, 100, "PLAY", 44, Gold, GoldInk, title.play);
        // This button and the note below share the spot at y -22, above the play button, and both
        // start hidden. They are meant to be shown one at a time.
        var back = button(layout, "BackToTableBtn", 0, -22, 360, 60, TitleScene.BACK_TO_TABLE, 26, Gold, GoldInk, title.onBackToTable);
        back.SetActive(false);
        title.mBackToTableBtn = back;
        var gone = node(layout, w, "BackToTableNote", 0, -22, 600, 56);
        picture(gone, PANEL, ChipTint);
        // The field holds the label, while the object that is switched off is its parent panel.
        // Setting the text alone therefore shows nothing; the panel must be activated as well.
        title.mBackToTableNote = text(gone, "Text", 0, 0, 580, 48, string.Empty, 18, Gold);
        gone.SetActive(false);
        button(layout, "RulesBtn", -520, -306, 200, 54, RulesPage.TITLE, 22, Slate, Ink, title.showRules);

        // The three choices are centred on the same point as the play button, so showing them
        // calls for hiding that button. Cards 310 wide at -350, 0 and 350 leave gaps of 40.
        var choices = node(layout, w, "PlayChoices", 0, -150, 1080, 200);
        choice(choices, "OfflineBtn", -350, "Offline", "against the computer\ntwo to four seats", Gold, GoldInk, title.onPlayLocal);
        choice(choices, "OnlineBtn", 0, "Online", "a random room\ntwo to four seats", Slate, Ink, title.onPlayMultiplayer);
        choice(choices, "FriendsBtn", 350, "With friends", "a private room\nshared by its code", Slate, Ink, title.onPlayWithFriends);
        text(choices, "BackHint", 0, -112, 600, 24, "Esc goes back", 16, Muted);
        choices.SetActive(false);
        title.mPlayChoices = choices;

        // Centred at 500 and 260 wide, the label ends at 630, 10 short of the canvas edge at 640;
        // right alignment keeps it there whatever the length of the version text.
        title.Version = text(layout, "Version", 500, -336, 260, 26, string.Empty, 16, Muted, align: TextAlignment.Right);
    }

    private static void choice(SceneObject parent, string name, float x, string heading, string detail, Color tint, Color ink,
        Action onTap)
    {
        // The empty caption makes button skip its own text, so the font size of 1 is never used;
        // the heading and the detail take its place.
        var o = button(parent, name, x, 0, 310, 170, string.Empty, 1, tint, ink, onTap);
        text(o, "Heading", 0, 36, 280, 44, heading, 32, ink, bold: true);
        text(o, "Detail", 0, -26, 280, 60, detail, 18, ink);
    }

    /// <summary>
    /// Builds the profile editor, which starts hidden. Its controls report to a ProfileSelector
    /// placed on the layout, while the title screen keeps just the layout, to show and hide it. The
    /// selector is created after the preview, field and message it refers to, and before the
    /// avatars and buttons that call it.
    /// </summary>
    private static void buildProfileLayout(SceneObject root, TitleScene title)
    {
        var w = root.World;
        var layout = node(root, w, "ProfileLayout", 0, 0, World.CanvasWidth, World.CanvasHeight);
        title.mProfileLayout = layout;
        picture(node(layout, w, "Panel", 0, 0, 1060, 664), DIALOG, Color.White, takesHits: true);
        text(layout, "Heading", 0, 282, 700, 50, "Your profile", 36, Ink, bold: true);

        var preview = node(layout, w, "Preview", -300, 128, 200, 200);
        var previewImage = preview.AddComponent<RawImage>(r => r.RaycastTarget = false);
        picture(node(layout, w, "PreviewFrame", -300, 128, 214, 214), RING, Gold);

        text(layout, "NameLabel", 110, 196, 440, 30, "Your name", 20, Muted, align: TextAlignment.Left);
        var field = inputField(layout, "NameField", 110, 146, 440, 64, 30, "Type your name", ProfileSelector.NAME_LIMIT,
            TextAlignment.Left);
        text(layout, "NameHint", 110, 96, 440, 26, $"Up to {ProfileSelector.NAME_LIMIT} characters; shown at every table",
            16, Muted, align: TextAlignment.Left);
        var nameMessage = text(layout, "NameMessage", 110, 64, 440, 28, string.Empty, 16, Warning, bold: true, align: TextAlignment.Left);
        // The player's own typing may be echoed in this message, so markup in it must stay plain
        // text.
        nameMessage.RichText = false;

        text(layout, "AvatarLabel", 0, -22, 700, 30, "Choose an avatar", 22, Muted);
        const float cell = 132;
        // The window is 856 wide and a cell 132, so about six and a half avatars fit, and the cut
        // one hints that the strip goes on.
        var view = node(layout, w, "Avatars", 0, -118, 856, 140);
        picture(view, FIELD, new Color(0.02f, 0.04f, 0.07f, 0.55f), takesHits: true);
        // The strip is one cell wide per avatar and exactly as high as the window, which leaves
        // just sideways scrolling.
        var content = node(view, w, "Content", 0, 0, cell * ProfileSelector.NUM_AVATARS, 140);
        var selector = layout.AddComponent<ProfileSelector>(s =>
        {
            s.mProfileImage = previewImage;
            s.mNameField = field;
            s.mNameMessage = nameMessage;
        });
        for (var k = 1; k <= ProfileSelector.NUM_AVATARS; k++)
        {
            // A for loop has one variable shared by all its passes. Without this copy every tap
            // handler would see k after the loop, NUM_AVATARS + 1, instead of its own avatar.
            var id = k;
            // Starts half a strip left of the centre, steps in half a cell to reach a cell's
            // middle, then moves one cell per avatar. With 10 avatars the first lands at -660 + 66
            // = -594 and the last at 594, so the strip is centred on its node.
            var x = (-cell * ProfileSelector.NUM_AVATARS / 2) + (cell / 2) + ((k - 1) * cell);
            var avatar = node(content, w, "Avatar" + k, x, 0, 112, 112);
            picture(avatar, "avatars/" + k, Color.White, takesHits: true);
            addButton(avatar, () => selector.onProfilePictureSelected(id));
            // The ring is 128 wide in a cell of 132, so rings of neighbours do not touch. Marks
            // are added in avatar order, which puts avatar k at index k - 1 of mAllProfiles; keep
            // that order when changing the loop.
            var mark = node(avatar, w, "Selected", 0, 0, 128, 128);
            selector.mAllProfiles.Add(picture(mark, RING, Gold));
            mark.SetActive(false);
        }

        selector.mScroller = view.AddComponent<ScrollView>(s =>
        {
            s.Content = content;
            s.Horizontal = true;
            s.Vertical = false;
        });
        // The strip is built centred on its window, so the scroll position is set to 0 to begin at
        // one end and not in the middle.
        selector.mScroller.HorizontalNormalizedPosition = 0f;
        // The first two handlers drop the event's argument, since the selector holds the field and
        // can read it there; the refused input is passed on, because it never becomes part of the
        // field's text.
        field.EndEdit += _ => selector.onNameEdited();
        field.ValueChanged += _ => selector.onNameChanged();
        field.Refused += selector.onNameRefused;

        // Each arrow pushes the strip away from itself, bringing in what lies past it.
        arrow(layout, "ArrowLeft", -478, -118, -90, selector.onScrollRight);
        arrow(layout, "ArrowRight", 478, -118, 90, selector.onScrollLeft);

        button(layout, "ContinueBtn", 0, -262, 280, 78, "Continue", 30, Gold, GoldInk, selector.onContinue);
        // The selector's mLogoutBtn refers to this button, although it is captioned and wired for
        // login. It starts hidden.
        var login = button(layout, "LoginBtn", 340, -262, 200, 64, "Login", 24, Slate, Ink, selector.onLoginToFB);
        login.SetActive(false);
        selector.mLogoutBtn = login;
        layout.SetActive(false);
    }

    private static void arrow(SceneObject parent, string name, float x, float y, float degrees, Action onTap)
    {
        var w = parent.World;
        var o = node(parent, w, name, x, y, 68, 68);
        picture(o, CIRCLE, Slate, takesHits: true);
        addButton(o, onTap);
        var head = node(o, w, "Arrow", 0, 0, 40, 40);
        picture(head, ARROW, Ink);
        // Just the arrow head is turned; the round backing that takes the tap stays as it is, so
        // one picture serves both directions.
        head.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
    }

    private static void buildProfileDlg(SceneObject root, TitleScene title)
    {
        // There is no close button here: a colour or "Not now" is the answer the panel offers.
        var (dialog, dlg) = makeDialog(root, "ProfileDlg", 720, 460, "Welcome to KESH!", closeWith: null);
        text(dlg, "Body", 0, 116, 640, 64,
            "Pick a lucky colour to ring your picture at the table.\nIt is only for looks: it changes nothing in the game.", 21, Muted);
        for (var i = 0; i < Tokens.Length; i++)
        {
            // Both names are declared inside the loop, so each tap handler keeps its own colour
            // name. Centres run -225, -75, 75 and 225; a fifth token would land at 375, outside
            // the panel's half width of 360.
            var (name, tint) = Tokens[i];
            var token = node(dlg, dlg.World, "Token_" + name, -225 + (i * 150), -6, 116, 116);
            picture(token, CIRCLE, tint, takesHits: true);
            picture(node(token, dlg.World, "Rim", 0, 0, 116, 116), RING, new Color(1, 1, 1, 0.55f));
            addButton(token, () => title.onProfileSelected(name));
        }

        button(dlg, "SkipBtn", 0, -160, 220, 60, "Not now", 24, Slate, Ink, title.onSkipLuckyColour);
        title.mProfileDlg = dialog;
    }

    private static void buildSelectPlayersDlg(SceneObject root, TitleScene title)
    {
        var (dialog, dlg) = makeDialog(root, "SelectPlayersDlg", 660, 420, "How many seats?", title.onBackPressed);
        var group = dlg.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            var seats = i + 2;
            var o = node(dlg, dlg.World, "Seats" + seats, -176 + (i * 176), 10, 150, 150);
            picture(o, PANEL, new Color(0.2f, 0.3f, 0.42f, 1f), takesHits: true);
            var bg = node(o, dlg.World, "bg", 0, 0, 150, 150);
            picture(bg, PANEL, Gold);
            text(o, "Count", 0, 16, 140, 80, seats.ToString(System.Globalization.CultureInfo.InvariantCulture), 64, Ink, bold: true);
            text(o, "Unit", 0, -44, 140, 30, "seats", 20, Ink);
            var toggle = o.AddComponent<Toggle>(t =>
            {
                t.Tag = seats.ToString(System.Globalization.CultureInfo.InvariantCulture);
                t.Group = group;
            });
            // Four seats are chosen from the start. Setting this without notice raises no event,
            // so the gold layer is matched by hand on the next line, and the handler is attached
            // afterwards to hear later changes alone.
            toggle.SetIsOnWithoutNotify(seats == 4);
            bg.SetActive(toggle.IsOn);
            toggle.ValueChanged += _ => title.onToggleValueChanged(toggle);
            toggles[i] = toggle;
        }

        button(dlg, "ConfirmBtn", 0, -146, 250, 76, "Play", 30, Gold, GoldInk, title.onNumOfPlayerSelcted);
        title.mSelectPlayerToggles = toggles;
        title.mSelectPlayersDlg = dialog;
    }

    private static void buildPrivateRoomDlg(SceneObject root, TitleScene title)
    {
        var (dialog, dlg) = makeDialog(root, "PrivateRoomDlg", 660, 470, "Play with friends", title.hideCreateRoomDlg);
        text(dlg, "Body", 0, 122, 560, 60, "Make a private room and share its code,\nor join a friend's room with theirs.", 20, Muted);
        button(dlg, "CreateBtn", -146, 30, 262, 110, "Create room", 28, Gold, GoldInk, title.onCreatePrivateRoom);
        button(dlg, "JoinBtn", 146, 30, 262, 110, "Join with code", 28, Slate, Ink, title.onShowJoinRoomDlg);
        // The room kinds go below the buttons: those end at y -25, and the tiles end at -153,
        // inside the panel's lower edge at -235.
        buildRoomKindChoice(dlg, title);
        title.mPrivateRoomDlg = dialog;
    }

    private static void buildPrivateRoomJoinDlg(SceneObject root, TitleScene title)
    {
        var (dialog, dlg) = makeDialog(root, "PrivateRoomJoinDlg", 640, 430, "Join a room", title.hideJoinRoomDlg);
        text(dlg, "Body", 0, 98, 560, 30, "Type the room code your friend shared", 20, Muted);
        var field = inputField(dlg, "CodeField", 0, 26, 380, 76, 40, "0000000000", TitleScene.ROOM_CODE_LENGTH, TextAlignment.Center);
        text(dlg, "Hint", 0, -38, 560, 26, "Ten digits; the last one is the number of seats (2–4)", 16, Muted);
        var message = text(dlg, "Message", 0, -72, 560, 28, string.Empty, 18, Warning, bold: true);
        message.RichText = false;
        // Compares with '0' and '9' directly, so digits of other scripts are refused along with
        // letters.
        field.Accepts = static r => r.Value is >= '0' and <= '9';
        // The spaces and dashes a code is read out or pasted with are left out without a word.
        field.Refused += refused => { if (refused is not (" " or "-")) title.onRoomCodeRefused(); };
        // Any change to the code clears the message, so a complaint about a refused key goes away
        // with the next accepted one.
        field.ValueChanged += _ => title.clearRoomCodeMessage();
        title.mRoomCodeMessage = message;
        // The label is there because inputField sets it. The button and the Submitted event both
        // pass this same label, so a tap and a submit join by the same path.
        var code = field.TextLabel!;
        button(dlg, "JoinBtn", 0, -132, 240, 76, "Join", 30, Gold, GoldInk, () => title.onJoinPrivateRoom(code));
        field.Submitted += _ => title.onJoinPrivateRoom(code);
        title.mRoomCodeField = field;
        title.mPrivateRoomJoinDlg = dialog;
    }

    private static void buildNoInternetDlg(SceneObject root, TitleScene title)
    {
        var (dialog, dlg) = makeDialog(root, "NoInternetDlg", 580, 320, "No connection", closeWith: null);
        text(dlg, "Body", 0, 34, 500, 60, "Online play needs a network connection.\nOffline play works any time.", 20, Muted);
        button(dlg, "OkBtn", 0, -96, 200, 70, "OK", 28, Gold, GoldInk, title.onHideNoInternetDlg);
        title.mNoInternetDlg = dialog;
    }

    private static void buildQuitDlg(SceneObject root, TitleScene title)
    {
        var (dialog, dlg) = makeDialog(root, "QuitDlg", 540, 280, "Leave KESH?", closeWith: null);
        // Staying has the gold button and quitting the plain one; with no close button, these two
        // are the panel's answers.
        button(dlg, "YesBtn", -116, -56, 200, 72, "Quit", 28, Slate, Ink, title.onQuitYES);
        button(dlg, "NoBtn", 116, -56, 200, 72, "Stay", 28, Gold, GoldInk, title.hideQuitDlg);
        title.mQuitDlg = dialog;
    }

    private static void buildLoginDlg(SceneObject root, TitleScene title)
    {
        // The close button and Cancel share one handler, so leaving either way cancels the login
        // and does not merely hide the dialog.
        var (dialog, dlg) = makeDialog(root, "LoginDlg", 720, 420, "Log in", title.onCancelLogin);
        text(dlg, "Body", 0, 96, 640, 30, "On any phone or computer, open", 20, Muted);
        // The address and the code start empty and are kept on the title screen, which has to fill
        // them before they tell the player anything.
        title.mLoginAddress = text(dlg, "Address", 0, 56, 640, 36, string.Empty, 24, Ink, bold: true);
        text(dlg, "Then", 0, 12, 640, 30, "and enter this code:", 20, Muted);
        title.mLoginCode = text(dlg, "Code", 0, -48, 640, 80, string.Empty, 60, Gold, bold: true);
        button(dlg, "CancelBtn", 0, -146, 240, 70, "Cancel", 28, Slate, Ink, title.onCancelLogin);
        title.mLoginDlg = dialog;
    }

    /// <summary>A hidden dialog: a shade that stops taps reaching what is behind, and the panel "dlg" at scale 0.</summary>
    private static (SceneObject Dialog, SceneObject Dlg) makeDialog(SceneObject root, string name, float width, float height,
        string heading, Action? closeWith)
    {
        // Returns the outer object, which the caller stores for showing and hiding, and the inner
        // panel, which it fills. Opening a dialog takes two things: activating the outer object
        // and scaling the panel up from zero. The shade is created before the panel so that it
        // lies behind it.
        var w = root.World;
        var dialog = node(root, w, name, 0, 0, World.CanvasWidth, World.CanvasHeight);
        picture(node(dialog, w, "Shade", 0, 0, World.CanvasWidth, World.CanvasHeight), WHITE, Shade, takesHits: true);
        var dlg = node(dialog, w, "dlg", 0, 0, width, height);
        picture(dlg, DIALOG, Color.White, takesHits: true);
        text(dlg, "Heading", 0, (height / 2) - 52, width - 140, 48, heading, 34, Ink, bold: true);
        if (closeWith is not null)
        {
            // Keeps 18 clear of the panel's top and right edges. On a panel 780 wide the button
            // spans 320 to 372, and the heading, 640 wide, ends at 320, so the two meet without
            // overlapping.
            button(dlg, "CloseBtn", (width / 2) - 44, (height / 2) - 44, 52, 52, "✕", 24, Slate, Ink, closeWith);
        }

        dlg.Transform.LocalScale = Vector3.Zero;
        dialog.SetActive(false);
        return (dialog, dlg);
    }

    private static InputField inputField(SceneObject parent, string name, float x, float y, float width, float height, float fontSize,
        string placeholder, int limit, TextAlignment align)
    {
        // The layers are made from back to front: box, selection, text, placeholder, focus
        // outline. The selection has to precede the text or it would tint the letters. Just the
        // box takes hits, and the InputField is added last because it refers to the other parts.
        var o = node(parent, parent.World, name, x, y, width, height);
        picture(o, FIELD, Color.White, takesHits: true);
        var selection = node(o, o.World, "Selection", 0, 0, width - 24, height - 18);
        picture(selection, WHITE, Selected);
        var shown = text(o, "Text", 0, 0, width - 32, height - 12, string.Empty, fontSize, FieldInk, align: align);
        shown.WordWrap = false;
        // The hint is a fifth smaller than typed text: a field with size 40 shows its hint at 32.
        var hint = text(o, "Placeholder", 0, 0, width - 32, height - 12, placeholder, fontSize * 0.8f, Hint, align: align);
        // Eight larger than the box both ways, so the outline lies 4 outside it on each side.
        var focus = node(o, o.World, "Focus", 0, 0, width + 8, height + 8);
        picture(focus, OUTLINE, Gold);
        return o.AddComponent<InputField>(f =>
        {
            f.CharacterLimit = limit;
            f.TextLabel = shown;
            f.Placeholder = hint.SceneObject;
            f.FocusMark = focus;
            f.SelectionMark = selection;
        });
    }

    private static SceneObject button(SceneObject parent, string name, float x, float y, float width, float height, string caption,
        float fontSize, Color tint, Color ink, Action onTap)
    {
        // The picture takes hits, which the Button on the same object needs to be tapped. The
        // object is returned so that callers can hide it or add their own texts.
        var o = node(parent, parent.World, name, x, y, width, height);
        picture(o, BUTTON, tint, takesHits: true);
        addButton(o, onTap);
        if (caption.Length > 0)
        {
            text(o, "Text", 0, 3, width - 16, height - 8, caption, fontSize, ink, bold: true);
        }

        return o;
    }

    /// <summary>
    /// Adds no picture, so the caller must give the object one with takesHits set; the chip,
    /// avatars, arrows and colour tokens do this themselves.
    /// </summary>
    private static void addButton(SceneObject o, Action onTap)
    {
        var b = o.AddComponent<Button>();
        b.Click += onTap;
        o.AddComponent<ButtonTap>();
    }

    /// <summary>
    /// The world is a separate parameter because the screen's root has no parent to take it from.
    /// The position is relative to the parent, so moving a parent carries its children along.
    /// </summary>
    private static SceneObject node(SceneObject? parent, World world, string name, float x, float y, float width, float height)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        o.Size = new Vector2(width, height);
        return o;
    }

    /// <summary>
    /// Hits are off unless asked for, so rings, frames and backgrounds do not catch taps meant for
    /// the control around or behind them.
    /// </summary>
    private static Image picture(SceneObject o, string sprite, Color color, bool takesHits = false) =>
        o.AddComponent<Image>(i =>
        {
            i.Sprite = o.World.Resources.LoadSprite(sprite);
            i.Color = color;
            i.RaycastTarget = takesHits;
        });

    private static Label text(SceneObject parent, string name, float x, float y, float width, float height, string content,
        float size, Color color, bool bold = false, TextAlignment align = TextAlignment.Center)
    {
        // A label gets a child object of its own, so one parent can carry several texts; callers
        // reach that object through the returned label.
        var o = node(parent, parent.World, name, x, y, width, height);
        return o.AddComponent<Label>(l =>
        {
            l.Text = content;
            l.FontSize = size;
            l.Color = color;
            l.Bold = bold;
            l.Alignment = align;
        });
    }
}
