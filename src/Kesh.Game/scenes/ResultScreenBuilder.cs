using System.Numerics;
using Kesh.Platform;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Game;

/// <summary>
/// Lays out the results panel as a scene file would: the large winner display on the left, the place
/// slots waiting off the right edge of the canvas, their targets in a column on the right, the lost-round
/// label where the winner would stand, and the continue button. The table binds the button.
/// </summary>
public static class ResultScreenBuilder
{
    public const string PANEL = "ResultScreen";
    public const string LOST_TEXT = "This round is lost";
    public const string PLAY_AGAIN = "PlayAgain";
    public const string BACK_TO_TITLE = "Back to title";
    public const string WATCH_REPLAY = "WatchReplay";

    /// <summary>
    /// Badge captions by slot index; buildSlot reads this array and SlotNames with the same i, so
    /// both need four entries in the same order.
    /// </summary>
    public static readonly string[] PLACE_LABELS = ["1st Place", "2nd Place", "3rd Place", "4th Place"];

    private static readonly string[] SlotNames = ["1stPlace", "2ndPlace", "3rdPlace", "4thPlace"];

    private const float SlotX = 250f;
    private const float RibbonWidth = 124f;
    /// <summary>
    /// Slots are 400 wide, so one centred at 960 has its left edge at 760, beyond the canvas's
    /// right edge at 640 (half of 1280). Even the 436-wide glow, starting at 742, stays out of
    /// sight.
    /// </summary>
    private const float OffCanvasX = 960f;
    private const float WinnerX = -250f;

    /// <summary>
    /// Builds the hidden panel under <paramref name="parent"/>. With three <paramref name="seats"/> slot 3
    /// shows third place, so its target is the third row and the column has no gap.
    /// </summary>
    public static ResultScreen Build(World world, SceneObject parent, int seats = 4)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(parent);
        var panel = node(parent, PANEL, new Vector2(World.CanvasWidth, World.CanvasHeight), Vector3.Zero);

        var bg = image(panel, "Bg", panel.Size, Vector3.Zero, "ui/white");
        bg.Color = new Color(0.02f, 0.04f, 0.08f, 0.78f);
        bg.RaycastTarget = true;
        var title = label(bg.SceneObject, "Title", new Vector2(600, 60), new Vector3(0, 300, 0), "Results", 40);
        title.Bold = true;

        var winner = node(panel, "Winner", new Vector2(260, 300), new Vector3(WinnerX, 10, 0));
        winner.Transform.LocalScale = Vector3.Zero;
        var glow = image(winner, "Glow", new Vector2(380, 380), new Vector3(0, 20, 0), "results/glow").SceneObject;
        glow.SetActive(false);
        // The frame first: drawn after the picture, its filled middle would hide the winner's face.
        var border = image(winner, "WinnerFBImageBorder", new Vector2(224, 224), new Vector3(0, 20, 0), "ui/frame").SceneObject;
        border.SetActive(false);
        var winnerImage = image(winner, "WinnerImage", new Vector2(200, 200), new Vector3(0, 20, 0), null);
        var winnerFb = raw(winner, "WinnerFBImage", new Vector2(200, 200), new Vector3(0, 20, 0));
        label(winner, "Crown", new Vector2(300, 50), new Vector3(0, -120, 0), "You win!", 40).Bold = true;

        // On a panel of its own, so it reads as the result and not as writing on the dimmed table.
        var lostPanel = image(panel, "YouLostText", new Vector2(440, 120), new Vector3(WinnerX, 10, 0), "results/slot");
        label(lostPanel.SceneObject, "Text", new Vector2(400, 80), Vector3.Zero, LOST_TEXT, 38).Bold = true;
        var lost = lostPanel.SceneObject;
        lost.SetActive(false);

        var rows = seats == 3 ? new[] { 190f, 70f, -170f, -50f } : [190f, 70f, -50f, -170f];
        var screen = panel.AddComponent<ResultScreen>();
        var slots = new SceneObject[4];
        for (var i = 0; i < 4; i++)
        {
            var slot = buildSlot(panel, i, new Vector3(OffCanvasX, rows[i], 0), screen);
            slots[i] = slot;
            var target = node(panel, "Target" + (i + 1), new Vector2(10, 10), new Vector3(SlotX, rows[i], 0));
            screen.mOtherPlayerTargets.Add(target);
            if (i > 0)
            {
                screen.mGlows.Add(slot.Find("Glow"));
            }
        }

        // A private room plays on with its continue; every other table leaves with it for the title, and may
        // play again: offline at a fresh table, after a random room with the same people if all say yes.
        var leaves = !Constants.PLAY_WITH_FRIENDS;
        var cont = resultButton(panel, "Continue", leaves ? ResultScreen.CONTINUE_BESIDE_X : 0, leaves ? BACK_TO_TITLE : "Continue", Color.FromBytes(255, 198, 0, 255),
            Color.FromBytes(40, 28, 0, 255));
        if (leaves)
        {
            screen.mPlayAgainBtn = resultButton(panel, PLAY_AGAIN, 130, ResultScreen.PLAY_AGAIN_CAPTION, Color.FromHex("#35506b"), Color.FromHex("#f4f1e8")).SceneObject;
            var status = label(panel, "AgainStatus", new Vector2(480, 64), new Vector3(WinnerX, -175, 0), string.Empty, 22);
            status.RichText = false;
            status.Color = Color.FromHex("#f4f1e8");
            status.SceneObject.SetActive(false);
            screen.mAgainStatus = status;
        }

        screen.mWatchBtn = resultButton(panel, WATCH_REPLAY, leaves ? 390 : 260, "Watch the replay", Color.FromHex("#35506b"), Color.FromHex("#f4f1e8")).SceneObject;

        screen.mWinnerImage = winnerImage;
        screen.mWinnerFBImage = winnerFb;
        screen.mWinnerFBImageBorder = border;
        screen.mBg = bg.SceneObject;
        screen.mGlow = glow;
        screen.mWinner = winner;
        screen.m1stPlace = slots[0];
        screen.m2ndPlace = slots[1];
        screen.m3rddPlace = slots[2];
        screen.m4thPlace = slots[3];
        screen.mYouLostText = lost;
        screen.mContinueBtn = cont.SceneObject;
        bg.SceneObject.SetActive(false);
        panel.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Returns a hidden button without a click handler. The tint and the hit flag are set after
    /// image() has run because that helper turns hits off.
    /// </summary>
    private static Image resultButton(SceneObject panel, string name, float x, string caption, Color tint, Color ink)
    {
        var b = image(panel, name, new Vector2(220, 64), new Vector3(x, -290, 0), "ui/button");
        b.RaycastTarget = true;
        b.Color = tint;
        b.SceneObject.AddComponent<Button>();
        var text = label(b.SceneObject, "Label", b.SceneObject.Size, Vector3.Zero, caption, 28);
        text.Color = ink;
        text.Bold = true;
        b.SceneObject.SetActive(false);
        return b;
    }

    private static SceneObject buildSlot(SceneObject panel, int i, Vector3 at, ResultScreen screen)
    {
        var slot = node(panel, SlotNames[i], new Vector2(400, 104), at);
        var glow = image(slot, "Glow", new Vector2(436, 140), Vector3.Zero, "results/slot_glow").SceneObject;
        glow.SetActive(false);
        image(slot, "Panel", slot.Size, Vector3.Zero, "results/slot");
        var badge = image(slot, "Image (2)", new Vector2(RibbonWidth, 44), new Vector3(-136, 0, 0), "results/badge");
        badge.Color = i == 0 ? Color.FromBytes(255, 198, 0, 255) : Color.FromBytes(200, 208, 222, 255);
        // The words keep to the ribbon's band, clear of its notched ends.
        var score = label(badge.SceneObject, "score", new Vector2(RibbonWidth - 34, 40), Vector3.Zero, PLACE_LABELS[i], 18);
        score.Bold = true;
        score.WordWrap = false;
        score.Color = Color.FromBytes(30, 30, 40, 255);
        image(slot, "Frame", new Vector2(84, 84), new Vector3(-24, 0, 0), "ui/frame");
        var avatar = image(slot, "Image", new Vector2(72, 72), new Vector3(-24, 0, 0), null);
        var fb = raw(slot, "fb", new Vector2(72, 72), new Vector3(-24, 0, 0));
        fb.SceneObject.SetActive(false);
        var name = label(slot, "Name", new Vector2(170, 36), new Vector3(108, 13, 0), string.Empty, 26);
        name.RichText = false;
        name.WordWrap = false;
        name.Alignment = TextAlignment.Left;
        // What decided the place: the cards still held.
        var cards = label(slot, "Cards", new Vector2(170, 26), new Vector3(108, -22, 0), string.Empty, 18);
        cards.RichText = false;
        cards.WordWrap = false;
        cards.Alignment = TextAlignment.Left;
        cards.Color = Color.FromBytes(190, 200, 214, 255);
        screen.mCardsLeft.Add(cards);
        screen.mProfileImages.Add(avatar);
        screen.mFBProfileImages.Add(fb);
        screen.mProfileNames.Add(name);
        return slot;
    }

    private static SceneObject node(SceneObject parent, string name, Vector2 size, Vector3 at)
    {
        var o = parent.CreateChild(name);
        o.Size = size;
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// A null sprite name leaves the image without a sprite and skips the resource lookup, as for
    /// the winner and avatar pictures that have none at build time. Hits are off by default, so
    /// decoration does not take taps meant for a button.
    /// </summary>
    private static Image image(SceneObject parent, string name, Vector2 size, Vector3 at, string? sprite)
    {
        var res = parent.World.Resources;
        return node(parent, name, size, at).AddComponent<Image>(i =>
        {
            i.Sprite = sprite is null ? null : res.LoadSprite(sprite);
            i.RaycastTarget = false;
        });
    }

    private static RawImage raw(SceneObject parent, string name, Vector2 size, Vector3 at) =>
        node(parent, name, size, at).AddComponent<RawImage>(r => r.RaycastTarget = false);

    private static Label label(SceneObject parent, string name, Vector2 size, Vector3 at, string text, float fontSize) =>
        node(parent, name, size, at).AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
        });
}
