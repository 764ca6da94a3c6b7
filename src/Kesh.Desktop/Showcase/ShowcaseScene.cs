/*
 * Builds a tree of scene objects under one canvas-sized root, with a private method to fill each
 * card. Build makes the backdrop and heading, then creates a card through Ui.Card and passes it
 * straight to its builder, so positions inside a builder count from that card's centre. Behaviour
 * comes from components added to the objects, which receive the labels, images and controls they
 * work on as references set here. ShowcaseLayout holds the card positions and some child positions
 * and turns the same numbers into canvas pixels, so what is drawn and what a test presses move
 * together.
 */
using System.Numerics;
using Kesh.Desktop.Resources;
using Kesh.Game;
using Kesh.Platform;
using Kesh.Platform.Audio;
using Kesh.Platform.Resources;
using Kesh.Platform.Scene;
using Kesh.Platform.Tweens;
using Kesh.Platform.UI;

namespace Kesh.Desktop.Showcase;

/// <summary>
/// The engine's showcase: one screen that uses every interface element, the tweens, the frame animation
/// and the three small widgets, so the window can be seen and tested before the game's own screens exist.
/// Six cards in two rows; the positions of what tests press are in <see cref="ShowcaseLayout"/>.
/// </summary>
internal static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The whole showcase hangs from this node. It has the size of the canvas and sits at 0, 0,
        // so the positions of its children count from the canvas centre.
        var root = Ui.Node(null, world, "Showcase", 0, 0, World.CanvasWidth, World.CanvasHeight);
        Ui.Picture(root, ShowcaseArt.Backdrop, Color.White);

        // The heading spans x -610 to -90 and the status 50 to 610, so their aligned edges meet
        // the outer edges of the cards: 412 + 396 / 2 = 610.
        Ui.Text(root, "Heading", -350, 322, 520, 60, "<b>KESH</b>  <#93a4b8>engine showcase</color>", 38, TextAlignment.Left);
        var status = Ui.Text(root, "BackKeyStatus", 330, 322, 560, 40,
            "<#93a4b8>Escape is the back key</color>", 20, TextAlignment.Right);
        root.AddComponent<BackKeyReporter>(b => b.Status = status);

        // Cards are 396 by 290 on columns 412 apart and rows 320 apart, which leaves gaps of 16
        // and 30 units. A larger card needs new column or row values too.
        BuildImages(Ui.Card(root, "Images", ShowcaseLayout.ColumnX[0], ShowcaseLayout.TopRowY, 396, 290, "Images"));
        BuildText(Ui.Card(root, "Text", ShowcaseLayout.ColumnX[1], ShowcaseLayout.TopRowY, 396, 290, "Text"));
        BuildControls(Ui.Card(root, "Controls", ShowcaseLayout.ColumnX[2], ShowcaseLayout.TopRowY, 396, 290, "Controls"));
        BuildScroll(Ui.Card(root, "Scroll", ShowcaseLayout.ColumnX[0], ShowcaseLayout.BottomRowY, 396, 290, "Scroll view"));
        BuildAnimation(Ui.Card(root, "Animation", ShowcaseLayout.ColumnX[1], ShowcaseLayout.BottomRowY, 396, 290, "Frames and widgets"));
        BuildTweens(Ui.Card(root, "Tweens", ShowcaseLayout.ColumnX[2], ShowcaseLayout.BottomRowY, 396, 290, "Tweens"));
    }

    private static void BuildImages(SceneObject card)
    {
        var w = card.World;
        for (var i = 0; i < ShowcaseLayout.Tints.Length; i++)
        {
            // The place comes from ShowcaseLayout because TintDotCanvasPixels uses it as well. The
            // dots land at x -150, -94, -38 and 18, and at 44 wide they stand 12 units apart.
            var at = ShowcaseLayout.TintDotLocal(i);
            var dot = Ui.Node(card, w, $"Tint{i}", at.X, at.Y, 44, 44);
            Ui.Picture(dot, BaseArt.Circle, Color.FromHex(ShowcaseLayout.Tints[i]));
        }

        // The track has the ring's sprite, place and size at 0.12 alpha and no fill method, so it
        // marks the full circle of which the ring fills a part.
        var track = Ui.Node(card, w, "RingTrack", 110, 40, 110, 110);
        Ui.Picture(track, BaseArt.Ring, new Color(1, 1, 1, 0.12f));
        var ring = Ui.Node(card, w, "Ring", 110, 40, 110, 110);
        var ringImage = Ui.Picture(ring, BaseArt.Ring, Color.FromHex("#f2b84b"));
        ringImage.FillMethod = FillMethod.Radial360;
        ring.AddComponent<FillSweep>(f => f.Period = 3f);
        // The wedge shares the ring's centre but has no FillSweep, so it keeps the 0.7 set here:
        // 252 of 360 degrees.
        var wedge = Ui.Node(card, w, "Wedge", 110, 40, 64, 64);
        var wedgeImage = Ui.Picture(wedge, BaseArt.Circle, Color.FromHex("#4fa3e0"));
        wedgeImage.FillMethod = FillMethod.Radial360;
        wedgeImage.FillAmount = 0.7f;

        // Back and bar are two objects on one rectangle, and just the bar gets a fill method. The
        // column below is paired the same way. Change both rectangles of a pair together, or they
        // no longer line up.
        var barBack = Ui.Node(card, w, "BarBack", -85, 14, 190, 16);
        Ui.Picture(barBack, BaseArt.Field, new Color(1, 1, 1, 0.15f));
        var bar = Ui.Node(card, w, "Bar", -85, 14, 190, 16);
        var barImage = Ui.Picture(bar, BaseArt.White, Color.FromHex("#5fc27e"));
        barImage.FillMethod = FillMethod.Horizontal;
        bar.AddComponent<FillSweep>(f => f.Period = 2.5f);

        var columnBack = Ui.Node(card, w, "ColumnBack", 32, 10, 14, 60);
        Ui.Picture(columnBack, BaseArt.Field, new Color(1, 1, 1, 0.15f));
        var column = Ui.Node(card, w, "Column", 32, 10, 14, 60);
        var columnImage = Ui.Picture(column, BaseArt.White, Color.FromHex("#e85d5d"));
        columnImage.FillMethod = FillMethod.Vertical;
        column.AddComponent<FillSweep>(f => f.Period = 1.8f);

        var raw = Ui.Node(card, w, "Spectrum", ShowcaseLayout.SpectrumLocal.X, ShowcaseLayout.SpectrumLocal.Y, 340, 64);
        // A raw image takes a texture and not a sprite, so Ui.Picture cannot build it. The hit
        // flag that Picture turns off by default is therefore turned off by hand.
        raw.AddComponent<RawImage>(r =>
        {
            r.Texture = w.Resources.LoadTexture(ShowcaseArt.Spectrum);
            r.RaycastTarget = false;
        });
        Ui.Text(card, "Caption", 0, -122, 360, 24, "tint · radial, horizontal and vertical fill · raw image", 15, color: Ui.Muted);
    }

    private static void BuildText(SceneObject card)
    {
        Ui.Text(card, "Bold", 0, 92, 360, 28, "Plain, <b>bold</b> and <#f2b84b>coloured</color> <b><#e85d5d>both</color></b>", 20);
        // The tags set the alignment line by line, over the centred default of Ui.Text, so one
        // label shows two alignments.
        Ui.Text(card, "Aligned", 0, 46, 360, 52, "<align=left>Left aligned</align>\n<align=right>right aligned</align>", 18);
        Ui.Text(card, "Wrapped", 0, -16, 360, 70,
            "A long line wraps at word boundaries within the label's width, however the text is styled.", 16,
            TextAlignment.Left, Ui.Muted);
        Ui.Text(card, "Scripts", 0, -74, 360, 26, "Ελληνικά · Кириллица · Łódź · ♠ ♥ ♦ ♣ · €", 18);
        // The first character lies beyond the 16-bit range and takes two chars in a C# string, the
        // second takes one. The label thus covers both lengths of character.
        Ui.Text(card, "Unknown", 0, -110, 360, 24, "Unknown characters show as a box: \U0001F600 \u4E2D", 15, color: Ui.Muted);
    }

    /// <summary>
    /// The controls and their output labels are made first; TapCounter and FormEcho are added to
    /// the card afterwards, because they take references to those finished objects.
    /// </summary>
    private static void BuildControls(SceneObject card)
    {
        var w = card.World;
        var button = Ui.Node(card, w, ShowcaseLayout.TapButtonName, ShowcaseLayout.TapButtonLocal.X, ShowcaseLayout.TapButtonLocal.Y,
            ShowcaseLayout.TapButtonSize.X, ShowcaseLayout.TapButtonSize.Y);
        // The picture takes hits so that the button's 160 by 60 area can be pressed; Ui.Picture
        // leaves this off unless asked.
        Ui.Picture(button, BaseArt.Button, Color.FromHex("#f2b84b"), takesHits: true);
        var tap = button.AddComponent<Button>();
        button.AddComponent<ButtonTap>();
        Ui.Text(button, "Label", 0, 2, 150, 40, "<b>Tap me</b>", 22, color: Color.FromHex("#3a2a0a"));
        var taps = Ui.Text(card, "Taps", 90, 80, 170, 30, "Taps: <b>0</b>", 20);
        var click = button.AddComponent<AudioSource>(a => a.Clip = w.Resources.LoadAudio(BaseArt.Click));
        card.AddComponent<TapCounter>(c =>
        {
            c.Button = tap;
            c.Output = taps;
            c.Sound = click;
        });

        var toggleObj = Ui.Node(card, w, "Toggle", -90, 14, 180, 44);
        // A fully transparent picture gives the toggle a hit area of 180 by 44, so a press on the
        // caption counts as well as one on the box. The box and checkmark pictures take no hits
        // themselves.
        Ui.Picture(toggleObj, BaseArt.White, Color.Clear, takesHits: true);
        var box = Ui.Node(toggleObj, w, "Box", -68, 0, 36, 36);
        Ui.Picture(box, BaseArt.Box, Color.White);
        var check = Ui.Node(box, w, "Checkmark", 0, 0, 30, 30);
        Ui.Picture(check, BaseArt.Check, Color.FromHex("#2f8f4e"));
        Ui.Text(toggleObj, "Label", 24, 0, 120, 30, "Sound", 20, TextAlignment.Left);
        var toggle = toggleObj.AddComponent<Toggle>(t =>
        {
            t.Checkmark = check;
            t.Tag = "sound";
            t.IsOn = true;
        });
        var toggleState = Ui.Text(card, "ToggleState", 90, 14, 170, 30, string.Empty, 17, color: Ui.Muted);

        var fieldObj = Ui.Node(card, w, "NameField", -40, -56, 280, 48);
        var fieldImage = Ui.Picture(fieldObj, BaseArt.Field, Color.White, takesHits: true);
        // The typed text and the placeholder share one rectangle inside the field, so the hint
        // stands where the typing will appear.
        var text = Ui.Text(fieldObj, "Text", 0, 0, 250, 34, string.Empty, 20, TextAlignment.Left, Color.FromHex("#1b2330"));
        var placeholder = Ui.Text(fieldObj, "Placeholder", 0, 0, 250, 34, "Type a name (12 max)", 18, TextAlignment.Left,
            Color.FromHex("#8a96a6"));
        var field = fieldObj.AddComponent<InputField>(f =>
        {
            // The placeholder text also names this limit of 12; change the two together.
            f.CharacterLimit = 12;
            f.TextLabel = text;
            f.Placeholder = placeholder.SceneObject;
        });
        var echo = Ui.Text(card, "FieldEcho", 0, -112, 360, 28, "Tap the field, type, press Enter", 16, color: Ui.Muted);
        // One component serves both the toggle and the field. It gets each control with the label
        // for its output, and the field's image as well.
        card.AddComponent<FormEcho>(e =>
        {
            e.Toggle = toggle;
            e.ToggleOutput = toggleState;
            e.Field = field;
            e.FieldImage = fieldImage;
            e.FieldOutput = echo;
        });
    }

    private static void BuildScroll(SceneObject card)
    {
        var w = card.World;
        const int items = 24;
        const float rowHeight = 40;
        var view = Ui.Node(card, w, "View", 0, -18, 356, 220);
        Ui.Picture(view, BaseArt.Field, new Color(0.05f, 0.07f, 0.1f, 0.85f), takesHits: true);
        // The content is 24 * 40 = 960 units tall in a view of 220, so 740 units are left to
        // scroll through.
        var content = Ui.Node(view, w, "Content", 0, 0, 356, items * rowHeight);
        for (var i = 0; i < items; i++)
        {
            // Rows are placed by their centres from the top down, with y pointing up: y = 460 - 40
            // * i, from 460 for i = 0 to -460 for i = 23. The row's picture is 6 units shorter
            // than the step, which makes the gap.
            var y = (items * rowHeight / 2) - (rowHeight / 2) - (i * rowHeight);
            var row = Ui.Node(content, w, $"Item{i}", 0, y, 336, rowHeight - 6);
            var shade = i % 2 == 0 ? 0.16f : 0.11f;
            Ui.Picture(row, BaseArt.Panel, new Color(shade + 0.05f, shade + 0.09f, shade + 0.14f, 1f), takesHits: true);
            // The index counts from 0 and the label from 1, so the stars fall on items 1, 4, 7 and
            // so on up to 22.
            Ui.Text(row, "Label", 0, 0, 300, 30, $"Item {i + 1}" + (i % 3 == 0 ? "  <#f2b84b>★</color>" : string.Empty), 18,
                TextAlignment.Left);
        }

        var scroll = view.AddComponent<ScrollView>(s =>
        {
            s.Content = content;
            s.Vertical = true;
            s.Horizontal = false;
        });
        // The content is created centred in the view, which puts items 12 and 13 in the middle.
        // The position is therefore set explicitly, once the content and the axes are assigned.
        scroll.VerticalNormalizedPosition = 1f;
    }

    private static void BuildAnimation(SceneObject card)
    {
        var w = card.World;
        var gem = Ui.Node(card, w, "Gem", -90, 0, 120, 120);
        var gemImage = Ui.Picture(gem, ShowcaseArt.Gem(0), Color.White);
        var frames = new Sprite[ShowcaseArt.GemFrames];
        for (var f = 0; f < frames.Length; f++)
        {
            // The ! only quiets the compiler about a nullable result and checks nothing at run
            // time, so a sprite must exist for each frame index below GemFrames.
            frames[f] = w.Resources.LoadSprite(ShowcaseArt.Gem(f))!;
        }

        var animation = gem.AddComponent<FrameAnimation>(a =>
        {
            a.Target = gemImage;
            a.AddClip(new FrameClip("spin", frames, framesPerSecond: 10, loop: true));
        });
        // The name must match that of the clip added above. At 10 frames per second one pass lasts
        // GemFrames / 10 seconds.
        animation.Play("spin");
        gem.AddComponent<AnimationTint>();

        // The holder carries the place on the card, so the arrow's own local position starts at
        // zero and ArrowMove works within the holder's space.
        var pointer = Ui.Node(card, w, "ArrowHolder", -77, 78, 1, 1);
        var arrow = Ui.Node(pointer, w, "Arrow", 0, 0, 36, 36);
        Ui.Picture(arrow, BaseArt.Arrow, Ui.Accent);
        arrow.AddComponent<ArrowMove>();

        var loader = Ui.Node(card, w, "Loader", 100, 0, 84, 84);
        Ui.Picture(loader, BaseArt.Loader, Color.FromHex("#7fd8ff"));
        loader.AddComponent<Loader>(l => l.Speed = new Vector3(0, 0, -120));

        Ui.Text(card, "Caption", 0, -100, 360, 44,
            "frame clip with colour multiplier and offset\nArrowMove · Loader", 15, color: Ui.Muted);
    }

    private static void BuildTweens(SceneObject card)
    {
        var w = card.World;
        // Makes a 40 by 40 square and its caption 40 units lower. The caption is a child of the
        // card and not of the square, so it stays still and upright while the square moves, scales
        // or turns.
        SceneObject Square(string name, float x, float y, string hex, string caption)
        {
            var o = Ui.Node(card, w, name, x, y, 40, 40);
            Ui.Picture(o, BaseArt.Panel, Color.FromHex(hex));
            Ui.Text(card, name + "Caption", x, y - 40, 120, 22, caption, 14, color: Ui.Muted);
            return o;
        }

        var move = Square("Move", -150, 70, "#e85d5d", "move · yoyo");
        // The target is a local position and not an offset: the square travels from x -150 to -90,
        // and y repeats its start value of 70 to keep the path level.
        move.Transform.MoveLocalTo(new Vector3(-90, 70, 0), 1.2f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);

        var moveY = Square("MoveY", 30, 60, "#f2b84b", "move y · out-sine");
        moveY.Transform.MoveLocalYTo(90, 0.8f).SetEase(Ease.OutSine).SetLoops(-1, LoopType.Yoyo);

        var scale = Square("Scale", 140, 70, "#5fc27e", "scale · linear");
        scale.Transform.ScaleTo(1.35f, 0.9f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);

        var rotate = Square("Rotate", -120, -40, "#4fa3e0", "rotate");
        // A quarter-turn brings a square back onto its own outline. This loop names no loop type,
        // unlike the yoyo ones.
        rotate.Transform.RotateLocalTo(new Vector3(0, 0, -90), 1.2f).SetEase(Ease.Linear).SetLoops(-1);

        var colour = Square("Colour", 10, -40, "#b07fe0", "colour · delay");
        // The image is there to be found because Square adds one through Ui.Picture; without it
        // the ! would let a null through.
        colour.GetComponent<Image>()!.ColorTo(Color.FromHex("#7fd8ff"), 1f).SetDelay(0.5f).SetLoops(-1, LoopType.Yoyo);

        var punch = Square("Punch", 140, -40, "#f28fb0", "punch");
        var count = Ui.Text(card, "PunchCount", 140, -108, 120, 20, "punch ×0", 13, color: Ui.Muted);
        // No tween is started here for this square; PunchLoop gets the label for its count.
        punch.AddComponent<PunchLoop>(p => p.Output = count);
    }
}

/// <summary>Where the showcase puts what tests press and look at, in canvas units from the centre, y up.</summary>
internal static class ShowcaseLayout
{
    public const string TapButtonName = "TapButton";
    public const float TopRowY = 130;
    public const float BottomRowY = -190;

    /// <summary>
    /// Card centres by column: index 0 holds images and scroll, 1 text and animation, 2 controls
    /// and tweens. The pixel helpers below rely on the same indexes.
    /// </summary>
    public static readonly float[] ColumnX = [-412, 0, 412];

    public static readonly Vector2 TapButtonLocal = new(-90, 80);
    public static readonly Vector2 TapButtonSize = new(160, 60);

    /// <summary>The colours of the row of tinted dots on the images card.</summary>
    public static readonly string[] Tints = ["#e85d5d", "#f2b84b", "#5fc27e", "#4fa3e0"];

    public static readonly Vector2 SpectrumLocal = new(0, -70);

    /// <summary>
    /// The index is not checked; 0 to Tints.Length - 1 match dots that are really drawn.
    /// </summary>
    public static Vector2 TintDotLocal(int i) => new(-150 + (i * 56), 70);

    /// <summary>The tap button's centre on the canvas, in pixels from the top-left corner.</summary>
    public static Vector2 TapButtonCanvasPixels => CanvasPixels(ColumnX[2], TopRowY, TapButtonLocal);

    public static Vector2 TintDotCanvasPixels(int i) => CanvasPixels(ColumnX[0], TopRowY, TintDotLocal(i));

    public static Vector2 SpectrumCanvasPixels => CanvasPixels(ColumnX[0], TopRowY, SpectrumLocal);

    /// <summary>
    /// Adds the card's centre to the local position, then moves the origin from the centre to the
    /// top-left corner and turns y to point down. For the tap button, 412 - 90 = 322 and 130 + 80 =
    /// 210, so it lies 322 pixels right of the canvas centre and 210 above it.
    /// </summary>
    private static Vector2 CanvasPixels(float cardX, float cardY, Vector2 local) =>
        new((World.CanvasWidth / 2f) + cardX + local.X, (World.CanvasHeight / 2f) - (cardY + local.Y));
}
