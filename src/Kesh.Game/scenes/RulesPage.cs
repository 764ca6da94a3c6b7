/*
 * Builds the rules page once, hidden, and returns its outer object for the caller to show and
 * hide. The page is a full-canvas shade, and the box on it carries a title, one label per entry of
 * PARAGRAPHS at a fixed spacing, and a button that runs the caller's close action. The page keeps
 * no state and does not hide itself, so the close action has to do that.
 */
using System.Numerics;
using Kesh.Platform;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Game;

/// <summary>
/// "How to play": the rules and the keys on one page, the same from the title screen and from the table's
/// menu. A dimmed object "RulesDlg" whose box "dlg" holds the text and a close button.
/// </summary>
public static class RulesPage
{
    public const string OBJECT_NAME = "RulesDlg";
    public const string TITLE = "How to play";

    /// <summary>Each entry is one paragraph, written to be read at a glance.</summary>
    public static readonly string[] PARAGRAPHS =
    [
        "<b>Your turn.</b> Lay a card that matches the top of the pile by colour or by number (a skip on a skip, a +2 on a +2). The chip beside the pile names what to match.",
        "<b>Action cards.</b> Skip: the next player misses a turn. Reverse: play turns the other way (with two players it is a skip). +2: the next player draws two and misses the turn.",
        "<b>Wild cards.</b> A wild goes on anything and you choose the colour to play on. A wild +4 does the same, and the next player draws four and misses the turn.",
        "<b>Nothing to lay?</b> Draw one card from the pile. If it fits you may lay it at once; if not, the turn passes.",
        "<b>KESH!</b> When you lay your second-to-last card, press KESH first. Forget, and you are caught: two cards more.",
        "<b>The timer.</b> Each turn has 15 seconds, shown by the ring round the picture. When it runs out the table plays or draws for you.",
        "<b>Keys.</b> Left and Right arrows move along the cards you can lay, Enter lays the lifted one, D draws, K calls KESH, Escape leaves the table.",
        "The first to lay their last card wins the round; the others are placed by the cards they still hold.",
    ];

    /// <summary>
    /// These tints are shared by the box, its text and its button; Ink is applied to each label by
    /// the text helper, the button's caption included.
    /// </summary>
    private static readonly Color Panel = Color.FromHex("#1c2733");
    private static readonly Color Ink = Color.FromHex("#f4f1e8");
    private static readonly Color ButtonTint = Color.FromHex("#35506b");

    /// <summary>Builds the hidden page under <paramref name="parent"/>; <paramref name="close"/> is bound to its close button.</summary>
    public static SceneObject Build(SceneObject parent, Action close)
    {
        // Checked before any object is created, so a missing parent or close action does not leave
        // a partial page in the scene.
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(close);
        var world = parent.World;
        var page = parent.CreateChild(OBJECT_NAME);
        page.Size = new Vector2(World.CanvasWidth, World.CanvasHeight);
        page.AddComponent<Image>(i =>
        {
            i.Color = new Color(0, 0, 0, 0.6f);
            // The shade covers the whole canvas and takes hits, so a tap beside the box does not
            // reach the screen behind. It has no button, so such a tap does not close the page
            // either.
            i.RaycastTarget = true;
        });
        var box = page.CreateChild("dlg");
        box.Size = new Vector2(980, 660);
        box.AddComponent<Image>(i =>
        {
            i.Sprite = world.Resources.LoadSprite("ui/panel");
            i.Color = Panel;
            i.RaycastTarget = true;
        });
        text(box, "Title", new Vector2(900, 50), new Vector3(0, 292, 0), TITLE, 34, TextAlignment.Center).Bold = true;
        // Paragraph i is centred at 240 - 62i and is 58 high, so neighbours are 4 apart. The
        // eighth (i = 7) is centred at -194 and ends at -223, above the close button's top edge at
        // -258. A ninth would be centred at -256 and reach down to -285, over the button, so
        // adding one means changing the step or the box.
        const float top = 240f;
        const float step = 62f;
        for (var i = 0; i < PARAGRAPHS.Length; i++)
        {
            text(box, "Rule" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(900, 58),
                new Vector3(0, top - (i * step), 0), PARAGRAPHS[i], 18, TextAlignment.Left);
        }

        var button = box.CreateChild("Close");
        button.Size = new Vector2(200, 56);
        button.Transform.LocalPosition = new Vector3(0, -286, 0);
        button.AddComponent<Image>(i =>
        {
            i.Sprite = world.Resources.LoadSprite("ui/button");
            i.Color = ButtonTint;
            i.RaycastTarget = true;
        });
        // The handler is the caller's own action, attached once per built page.
        button.AddComponent<Button>().Click += close;
        text(button, "Label", new Vector2(190, 50), new Vector3(0, 2, 0), "Got it", 22, TextAlignment.Center).Bold = true;
        // Two things hide the page: the box is at scale zero and the page is inactive. Activating
        // the page alone would show only the dark shade, so the caller must also bring the box's
        // scale up.
        box.Transform.LocalScale = Vector3.Zero;
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// Creates one child label in the Ink colour and returns it so the caller can adjust it, as is
    /// done for the bold title and caption. Rich text and wrapping keep the label's defaults, and
    /// the bold tags in PARAGRAPHS depend on the former.
    /// </summary>
    private static Label text(SceneObject parent, string name, Vector2 size, Vector3 at, string content, float fontSize, TextAlignment align)
    {
        var o = parent.CreateChild(name);
        o.Size = size;
        o.Transform.LocalPosition = at;
        return o.AddComponent<Label>(l =>
        {
            l.Text = content;
            l.FontSize = fontSize;
            l.Color = Ink;
            l.Alignment = align;
        });
    }
}
