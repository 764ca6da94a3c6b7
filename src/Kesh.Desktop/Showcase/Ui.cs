/*
 * Turns positions, sizes and styles given as plain numbers into scene objects with an image or a
 * label on them. Node is the base: Text and Card create their objects through it, and Card adds a
 * Picture and a title Text on top. Picture alone adds to an object that already exists.
 */
using System.Numerics;
using Kesh.Desktop.Resources;
using Kesh.Platform;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Desktop.Showcase;

/// <summary>Small builders for laying out the showcase as a scene file would.</summary>
internal static class Ui
{
    public static readonly Color Ink = Color.FromHex("#e8eef5");
    public static readonly Color Muted = Color.FromHex("#93a4b8");
    public static readonly Color Accent = Color.FromHex("#f2b84b");
    public static readonly Color PanelTint = new(0.11f, 0.15f, 0.21f, 0.92f);

    public static SceneObject Node(SceneObject? parent, World world, string name, float x, float y, float w, float h)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        o.Size = new Vector2(w, h);
        return o;
    }

    /// <summary>
    /// Hits are off by default, so a decorative picture does not take presses meant for a control.
    /// </summary>
    public static Image Picture(SceneObject o, string sprite, Color color, bool takesHits = false) =>
        o.AddComponent<Image>(i =>
        {
            i.Sprite = o.World.Resources.LoadSprite(sprite);
            i.Color = color;
            i.RaycastTarget = takesHits;
        });

    public static Label Text(SceneObject parent, string name, float x, float y, float w, float h, string text,
        float size = 20, TextAlignment align = TextAlignment.Center, Color? color = null, bool bold = false)
    {
        var o = Node(parent, parent.World, name, x, y, w, h);
        return o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Alignment = align;
            // Ink is not a compile-time constant and cannot be a default parameter value, so null
            // stands for it.
            l.Color = color ?? Ink;
            l.Bold = bold;
        });
    }

    /// <summary>A rounded card with a title along its top; children go in the returned object.</summary>
    public static SceneObject Card(SceneObject parent, string name, float x, float y, float w, float h, string title)
    {
        var card = Node(parent, parent.World, name, x, y, w, h);
        Picture(card, BaseArt.Panel, PanelTint);
        // For a card 290 tall the title's centre is at 145 - 26 = 119, so its box takes y 104 to
        // 134.
        Text(card, "Title", 0, (h / 2) - 26, w - 40, 30, title, 20, TextAlignment.Left, Accent, bold: true);
        return card;
    }
}
