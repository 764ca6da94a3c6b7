/*
 * Holds the caller in a small draw loop of its own until the error message is dismissed or times
 * out. Show wraps both texts once, then redraws the same lines each pass. It needs an open window
 * with no frame still begun.
 */
using System.Diagnostics;
using System.Text;
using Raylib_cs;

namespace Kesh.Desktop.Hosting;

/// <summary>
/// The last thing shown after an error: a plain message in the window library's built-in font (the
/// game's own drawing may be what failed), until a key, a click, closing the window, or a time-out.
/// </summary>
internal static class CrashScreen
{
    public static void Show(string headline, string detail, double seconds)
    {
        var lines = Wrap(headline, 60);
        lines.Add(string.Empty);
        lines.AddRange(Wrap(detail, 60));
        lines.Add(string.Empty);
        lines.Add("Press any key or click to close.");

        var start = Stopwatch.GetTimestamp();
        Raylib.SetTargetFPS(30);
        while (!Raylib.WindowShouldClose() && Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(40, 16, 20, 255));
            var y = 60;
            foreach (var line in lines)
            {
                Raylib.DrawText(line, 60, y, 20, new Color(250, 236, 236, 255));
                y += 30;
            }

            Raylib.EndDrawing();
            // EndDrawing gathers new input, so testing after it catches presses from this pass.
            if (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                break;
            }
        }
    }

    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.ReplaceLineEndings("\n").Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                // The 1 counts the joining space: at width 60, a 54-character line takes a
                // 5-character word (60) but not a 6-character one (61). A word longer than the
                // width stays whole on its own line.
                if (line.Length > 0 && line.Length + 1 + word.Length > width)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }

                if (line.Length > 0)
                {
                    line.Append(' ');
                }

                line.Append(word);
            }

            // Flushes the last words; an empty paragraph adds an empty line, keeping blank lines.
            lines.Add(line.ToString());
        }

        return lines;
    }
}
