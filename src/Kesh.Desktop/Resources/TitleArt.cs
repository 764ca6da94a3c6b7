/*
 * Draws the title scene's pictures from code and registers them under path names with
 * DesktopResources. Each painter is a function from a point on the picture's canvas to a
 * straight-alpha colour and keeps no state between points. Shapes are signed distances, negative
 * inside; MathF.Min joins two, MathF.Max keeps their overlap, and BaseArt.Cov turns the result
 * into alpha. Painters stack layers from back to front, so the order of the Over and Layer calls
 * decides what hides what.
 */
using System.Numerics;

namespace Kesh.Desktop.Resources;

/// <summary>
/// Pictures of the title scene: its backdrop, the fan of cards over the name, the dialog box, and the
/// twelve avatars "avatars/1".."avatars/12", each a round portrait badge of its own.
/// </summary>
internal static class TitleArt
{
    public const string Backdrop = "title/bg";
    public const string Cards = "title/cards";
    public const string Dialog = "title/dialog";
    /// <summary>
    /// Register reads one row of Faces per avatar, so this must not exceed the number of rows
    /// there, or start-up fails with an index out of range.
    /// </summary>
    public const int AvatarCount = 12;

    private static readonly Vector4 Red = Rgb(244, 58, 58);
    private static readonly Vector4 Green = Rgb(21, 169, 21);
    private static readonly Vector4 Blue = Rgb(59, 85, 244);
    private static readonly Vector4 Yellow = Rgb(255, 198, 0);

    /// <summary>
    /// Faces refers to this table and the next by position, so reordering either one recolours
    /// existing avatars.
    /// </summary>
    private static readonly Vector4[] Skins =
        [Rgb(250, 216, 186), Rgb(236, 190, 152), Rgb(204, 150, 112), Rgb(158, 110, 76), Rgb(112, 78, 54)];

    private static readonly Vector4[] Hairs =
        [Rgb(34, 28, 28), Rgb(104, 64, 36), Rgb(236, 196, 112), Rgb(184, 76, 38), Rgb(196, 196, 204), Rgb(72, 110, 214)];

    // Per avatar: background hue, skin, hair colour, hair style, shirt hue, glasses.
    private static readonly (float Hue, int Skin, int Hair, int Style, float Shirt, bool Glasses)[] Faces =
    [
        (0.58f, 0, 1, 0, 0.02f, false), (0.08f, 2, 0, 1, 0.60f, false), (0.33f, 1, 2, 2, 0.92f, true),
        (0.75f, 3, 0, 3, 0.13f, false), (0.50f, 4, 0, 4, 0.02f, false), (0.95f, 0, 3, 1, 0.45f, false),
        (0.14f, 1, 1, 3, 0.70f, true), (0.66f, 2, 5, 2, 0.30f, false), (0.40f, 3, 4, 0, 0.83f, true),
        (0.02f, 4, 0, 2, 0.55f, false), (0.85f, 1, 0, 4, 0.10f, false), (0.25f, 0, 2, 1, 0.64f, true),
    ];

    public static string Avatar(int number) => $"avatars/{number}";

    public static void Register(DesktopResources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        // Soft shapes need few pixels: painted at half the canvas and filtered up.
        resources.AddArt(Backdrop, new GeneratedArt(1280, 720, static () => Painter.Paint(640, 360, static (x, y) => PaintBackdrop(x * 2, y * 2))));
        resources.AddArt(Cards, BaseArt.Make(300, 200, PaintCards));
        resources.AddArt(Dialog, BaseArt.Make(96, 96, PaintDialog, new Vector4(30)));
        for (var k = 1; k <= AvatarCount; k++)
        {
            // Avatar numbers start at 1 but rows at 0. The local belongs to one pass of the loop,
            // so each lambda keeps its own face; capturing k instead would share one changing
            // variable.
            var face = Faces[k - 1];
            resources.AddArt(Avatar(k), BaseArt.Make(128, 128, (x, y) => PaintAvatar(x, y, face)));
        }
    }

    /// <summary>A felt-green table lit from above, with four cards lying tilted near the corners.</summary>
    private static Vector4 PaintBackdrop(float x, float y)
    {
        // Elliptical distance from the light's centre at (640, 250): it reaches 1 at 760 units
        // sideways or 520 up or down, and the clamp holds the dark colour beyond that, as in the
        // bottom corners.
        var light = new Vector2((x - 640) / 760f, (y - 250) / 520f).Length();
        var felt = Vector4.Lerp(Rgb(22, 92, 78), Rgb(8, 30, 34), Math.Clamp(light, 0, 1));
        var c = felt;
        c = Painter.Over(FadedCard(x, y, new Vector2(150, 560), -24, Red), c);
        c = Painter.Over(FadedCard(x, y, new Vector2(1140, 600), 18, Blue), c);
        c = Painter.Over(FadedCard(x, y, new Vector2(1180, 130), -12, Yellow), c);
        c = Painter.Over(FadedCard(x, y, new Vector2(90, 150), 28, Green), c);
        return c;
    }

    private static Vector4 FadedCard(float x, float y, Vector2 centre, float degrees, Vector4 colour)
    {
        // The point is turned into the card's upright frame rather than the card being turned, so
        // the card appears tilted by the opposite of degrees.
        var p = Rotate(new Vector2(x, y) - centre, degrees);
        var d = Painter.RoundedRect(p.X, p.Y, 0, 0, 95, 140, 18);
        var inner = Painter.RoundedRect(p.X, p.Y, 0, 0, 80, 125, 14);
        var body = inner < 0 ? colour : Rgb(240, 236, 226);
        // Halving the distance spreads the edge from -1 to +1, two canvas units, which is one
        // painted pixel at the backdrop's half size. Alpha peaks at 0.13, keeping the card faint.
        return body with { W = 0.13f * Math.Clamp(0.5f - (d / 2f), 0, 1) };
    }

    /// <summary>
    /// Four cards fanned from a point below, one of each colour, each with the table's own face: a coloured
    /// body with its darker rim, the dark round window in the middle holding the colour's shape, and the
    /// shape again in two corners, so the logo and the cards in play are one look.
    /// </summary>
    private static Vector4 PaintCards(float x, float y)
    {
        // Angles, colours and marks are read with the same index, so they must stay in step.
        ReadOnlySpan<float> angles = [-27, -9, 9, 27];
        var colours = new[] { Red, Yellow, Green, Blue };
        // The colour numbers of those four, for their shapes.
        ReadOnlySpan<int> marks = [0, 3, 1, 2];
        var c = Vector4.Zero;
        for (var i = 0; i < angles.Length; i++)
        {
            // The fan turns about (150, 300), below the 200-high canvas. Adding 200 puts the
            // card's centre that far above the pivot: with no tilt, the point (150, 100) becomes
            // (0, 0).
            var p = Rotate(new Vector2(x, y) - new Vector2(150, 300), -angles[i]) + new Vector2(0, 200);
            var edge = Painter.RoundedRect(p.X, p.Y, 0, 0, 38, 56, 8);
            // Points farther than 1.5 units outside skip this card, which also limits how far its
            // shadow can reach.
            if (edge > 1.5f)
            {
                continue;
            }

            var tint = colours[i];
            // Adding 3 shrinks the outline by that much, and the band left outside it is darkened
            // to 0.82. The comparison makes this a hard step, not a blend.
            var rim = BaseArt.Cov(edge + 3f) > 0.5f ? 1f : 0.82f;
            var face = new Vector4(tint.X * rim, tint.Y * rim, tint.Z * rim, 1f);
            var window = Painter.Circle(p.X, p.Y, 0, 0, 22f);
            // This disc is 2.5 units wider than the dark one painted next, so only a ring of it
            // stays visible.
            face = Painter.Over(new Vector4(tint.X * 0.55f, tint.Y * 0.55f, tint.Z * 0.55f, BaseArt.Cov(window - 2.5f)), face);
            face = Painter.Over(new Vector4(0.13f, 0.13f, 0.13f, BaseArt.Cov(window)), face);
            face = Painter.Over(tint with { W = BaseArt.Cov(CardArt.MarkShape(marks[i], p, Vector2.Zero, 22f)) }, face);
            foreach (var corner in (ReadOnlySpan<Vector2>)[new(-25, -41), new(25, 41)])
            {
                face = Painter.Over(new Vector4(0.13f, 0.13f, 0.13f, BaseArt.Cov(CardArt.MarkShape(marks[i], p, corner, 11f))), face);
            }

            var shade = 1f - (0.14f * Math.Clamp((p.Y + 56) / 112f, 0, 1));
            var card = new Vector4(face.X * shade, face.Y * shade, face.Z * shade, BaseArt.Cov(edge));
            // A faint shadow on the card beneath gives the fan depth.
            var shadow = new Vector4(0, 0, 0, 0.25f * BaseArt.Cov(edge - 3));
            // The shadow goes over the cards already drawn and under this one, so later cards lie
            // on top and blue ends up uppermost.
            c = Painter.Over(card, Painter.Over(shadow, c));
        }

        return c;
    }

    /// <summary>A deep slate box with a thin gold rim and a lighter top.</summary>
    private static Vector4 PaintDialog(float x, float y)
    {
        var d = Painter.RoundedRect(x, y, 48, 48, 47, 47, 26);
        var body = Vector4.Lerp(Rgb(33, 48, 66), Rgb(20, 31, 44), Math.Clamp(y / 96f, 0, 1));
        // A band 2.4 units wide, centred 3 units inside the box's edge.
        var rim = MathF.Abs(d + 3f) - 1.2f;
        var c = Painter.Over(Rgb(242, 184, 75) with { W = 0.75f * BaseArt.Cov(rim) }, body);
        // The body is opaque everywhere up to here; replacing alpha is what cuts out the rounded
        // box.
        return c with { W = BaseArt.Cov(d) * 0.97f };
    }

    private static Vector4 PaintAvatar(float x, float y, (float Hue, int Skin, int Hair, int Style, float Shirt, bool Glasses) f)
    {
        var disc = Painter.Circle(x, y, 64, 64, 62);
        if (disc > 1)
        {
            return Vector4.Zero;
        }

        var glow = new Vector2(x - 52, y - 40).Length() / 90f;
        var c = Vector4.Lerp(Painter.Hsv(f.Hue, 0.42f, 0.95f), Painter.Hsv(f.Hue, 0.62f, 0.68f), Math.Clamp(glow, 0, 1));
        var skin = Skins[f.Skin];
        var hair = Hairs[f.Hair];

        // Long hair falls behind the head and shoulders.
        if (f.Style == 1)
        {
            c = Layer(c, hair, Painter.RoundedRect(x, y, 64, 70, 31, 36, 22));
        }

        // An ellipse centred below the 128-unit canvas. Scaling by 42 turns the ratio back into
        // units, exact straight up and down and approximate elsewhere: at (64, 88) it gives 0, the
        // top of the shoulders.
        var shoulders = (new Vector2((x - 64) / 46f, (y - 130) / 42f).Length() - 1) * 42;
        c = Layer(c, Painter.Hsv(f.Shirt, 0.55f, 0.85f), shoulders);
        c = Layer(c, skin * new Vector4(0.88f, 0.88f, 0.88f, 1), Painter.RoundedRect(x, y, 64, 84, 9, 12, 4));
        c = Layer(c, skin, Painter.Circle(x, y, 64, 58, 25));

        switch (f.Style)
        {
            case 0 or 1:
                // The overlap of a disc slightly larger than the head with everything above a wavy
                // line, y between 41 and 47, which leaves a fringe.
                c = Layer(c, hair, MathF.Max(Painter.Circle(x, y, 64, 56, 28), y - (44 + (3 * MathF.Sin(x / 4f)))));
                break;
            case 2:
                c = Layer(c, hair, Painter.Circle(x, y, 64, 24, 12));
                c = Layer(c, hair, MathF.Max(Painter.Circle(x, y, 64, 56, 27), y - 46));
                break;
            case 3:
                for (var i = 0; i < 7; i++)
                {
                    // Seven curls run from 1.05π to 1.95π. With y pointing down that is the upper
                    // half, and i = 3 gives 1.5π, the crown at (64, 29).
                    var a = MathF.PI * (1.05f + (i * 0.15f));
                    c = Layer(c, hair, Painter.Circle(x, y, 64 + (25 * MathF.Cos(a)), 54 + (25 * MathF.Sin(a)), 10));
                }

                break;
            // Style 4 lands here, as would any number without its own case.
            default:
                // A knitted cap with a turned-up brim.
                c = Layer(c, hair, MathF.Max(Painter.Circle(x, y, 64, 54, 28), y - 44));
                c = Layer(c, hair * new Vector4(0.8f, 0.8f, 0.8f, 1), Painter.RoundedRect(x, y, 64, 42, 29, 5, 4));
                break;
        }

        var eye = MathF.Min(Painter.Circle(x, y, 55, 59, 2.8f), Painter.Circle(x, y, 73, 59, 2.8f));
        c = Layer(c, Rgb(40, 30, 30), eye);
        // A thin ring of radius 9 of which only the part below y = 67 is kept, leaving the curve
        // of the mouth.
        var smile = MathF.Max(MathF.Abs(Painter.Circle(x, y, 64, 62, 9)) - 1.4f, 67 - y);
        c = Layer(c, Rgb(150, 60, 60), smile);
        c = Layer(c, Rgb(240, 120, 120) with { W = 0.25f }, MathF.Min(Painter.Circle(x, y, 50, 68, 4.5f), Painter.Circle(x, y, 78, 68, 4.5f)));
        if (f.Glasses)
        {
            var rims = MathF.Min(MathF.Abs(Painter.Circle(x, y, 55, 59, 7)), MathF.Abs(Painter.Circle(x, y, 73, 59, 7))) - 1.2f;
            rims = MathF.Min(rims, Painter.Segment(x, y, new Vector2(62, 58), new Vector2(66, 58), 1.1f));
            c = Layer(c, Rgb(30, 30, 40), rims);
        }

        // Covers the outer 4 units of the disc, radius 58 to 62, and comes last so it overlaps
        // shoulders and hair.
        var ring = MathF.Abs(disc + 2f) - 2f;
        c = Layer(c, new Vector4(1, 1, 1, 0.85f), ring);
        // Multiplying by the disc's coverage trims layers that spill past the circle.
        return c with { W = c.W * BaseArt.Cov(disc) };
    }

    /// <summary>
    /// The colour's own alpha scales the coverage, which lets the cheeks be painted at a quarter
    /// strength.
    /// </summary>
    private static Vector4 Layer(Vector4 under, Vector4 colour, float distance) =>
        Painter.Over(colour with { W = colour.W * BaseArt.Cov(distance) }, under);

    /// <summary>
    /// With y pointing down, positive degrees turn clockwise on screen: (1, 0) by 90 becomes (0,
    /// 1).
    /// </summary>
    private static Vector2 Rotate(Vector2 p, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var (s, co) = MathF.SinCos(a);
        return new Vector2((p.X * co) - (p.Y * s), (p.X * s) + (p.Y * co));
    }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
