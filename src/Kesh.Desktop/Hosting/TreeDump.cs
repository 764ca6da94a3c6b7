using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Kesh.Desktop.Rendering;
using Kesh.Game;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Desktop.Hosting;

/// <summary>
/// The screen as data, for tests and tools that drive the window from outside: every active object with
/// its name, its path from the root and its rectangle in window pixels, written as JSON. The file is
/// replaced whole (a temporary file renamed over it), so a reader never sees half of it.
/// </summary>
internal sealed class TreeDump
{
    /// <summary>Real seconds between rewrites while a scene runs (a paused table is followed too), so a test can follow a round.</summary>
    public const double Period = 0.5;

    private readonly string _path;
    private string? _writtenScene;
    private double _nextAt;

    public TreeDump(string path)
    {
        _path = Path.GetFullPath(path);
    }

    /// <summary>How each label is drawn (its lines, whether it was cut); labels are dumped without it when unset.</summary>
    public Func<Label, TextLayout>? Measure { get; set; }

    /// <summary>Writes when the scene has changed or the period is up; called once a frame, after the tick.</summary>
    public void AfterTick(World world, in Viewport viewport)
    {
        var scene = world.Scenes.Current;
        if (scene != _writtenScene || world.RealTimeSinceStartup >= _nextAt)
        {
            Write(world, viewport);
        }
    }

    public void Write(World world, in Viewport viewport)
    {
        ArgumentNullException.ThrowIfNull(world);
        _writtenScene = world.Scenes.Current;
        _nextAt = world.RealTimeSinceStartup + Period;
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var temp = _path + ".tmp";
        using (var stream = File.Create(temp))
        {
            Render(world, viewport, stream, Measure);
        }

        File.Move(temp, _path, overwrite: true);
    }

    /// <summary>The JSON of the active objects: scene, game time, window size, then one entry per object in drawing order.</summary>
    public static void Render(World world, in Viewport viewport, Stream to, Func<Label, TextLayout>? measure = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var json = new Utf8JsonWriter(to, new JsonWriterOptions { Indented = false });
        json.WriteStartObject();
        json.WriteString("scene", world.Scenes.Current);
        json.WriteNumber("time", Math.Round(world.Time, 3));
        json.WriteNumber("width", viewport.TargetWidth);
        json.WriteNumber("height", viewport.TargetHeight);
        json.WriteStartArray("objects");
        var toScreen = viewport.CanvasToScreen;
        var path = new StringBuilder();
        foreach (var root in world.Roots)
        {
            Visit(root, json, toScreen, path, measure);
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static void Visit(SceneObject o, Utf8JsonWriter json, in Matrix4x4 toScreen, StringBuilder path, Func<Label, TextLayout>? measure)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var mark = path.Length;
        if (mark > 0)
        {
            path.Append('/');
        }

        path.Append(o.Name);
        json.WriteStartObject();
        json.WriteString("name", o.Name);
        json.WriteString("path", path.ToString());
        WriteRect(o, json, toScreen);
        WriteDetails(o, json, measure);
        json.WriteEndObject();
        foreach (var child in o.Children)
        {
            Visit(child, json, toScreen, path, measure);
        }

        path.Length = mark;
    }

    // The bounding box of the object's four corners as drawn: rotation and scale included.
    private static void WriteRect(SceneObject o, Utf8JsonWriter json, in Matrix4x4 toScreen)
    {
        var m = o.Transform.LocalToCanvas * toScreen;
        var half = o.Size / 2f;
        Span<Vector2> corners = [new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, m);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        json.WriteNumber("x", Math.Round(min.X, 1));
        json.WriteNumber("y", Math.Round(min.Y, 1));
        json.WriteNumber("w", Math.Round(max.X - min.X, 1));
        json.WriteNumber("h", Math.Round(max.Y - min.Y, 1));
        json.WriteNumber("scale", Math.Round(o.Transform.LocalScale.X, 3));
    }

    private static void WriteDetails(SceneObject o, Utf8JsonWriter json, Func<Label, TextLayout>? measure)
    {
        var hits = false;
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case Graphic { RaycastTarget: true } g when g.IsActiveAndEnabled:
                    hits = true;
                    break;
                case Label label when label.Text.Length > 0:
                    json.WriteString("text", label.Text);
                    if (measure is not null && label.IsActiveAndEnabled)
                    {
                        var layout = measure(label);
                        json.WriteNumber("lines", layout.LineCount);
                        json.WriteNumber("shrink", Math.Round(layout.Shrink, 3));
                        json.WriteBoolean("cut", layout.Cut);
                    }

                    break;
                case Card card:
                    json.WriteString("card", card.ToString());
                    json.WriteBoolean("playable", card.mIsTappable);
                    json.WriteBoolean("faceUp", card.isFaceUp);
                    break;
            }

            if (c is Image { Sprite: { } sprite } picture)
            {
                json.WriteString("sprite", sprite.Path);

                // A ring part-drawn, as a turn clock is.
                if (picture.FillAmount < 1f)
                {
                    json.WriteNumber("fill", Math.Round(picture.FillAmount, 3));
                }
            }
        }

        if (hits)
        {
            json.WriteBoolean("hit", true);
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"tree dump to {_path}");
}
