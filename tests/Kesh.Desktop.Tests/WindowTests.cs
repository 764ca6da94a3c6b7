/*
 * Starts the program as a child process on a real X display and judges it from outside, by its
 * exit code, stderr, log, stats file and the pixels of its screenshot. The usual path is to start
 * the child with a scene, wait for the log line that says the scene is loaded, find and drive the
 * window, wait for the exit and only then open the picture. ShowcaseLayout gives positions in
 * canvas pixels, which serve both to aim the pointer and to pick pixels. The three test classes
 * share one xUnit collection, so their tests run one after another; pointer, focus and window
 * search belong to the whole display and would clash otherwise.
 */
using System.Globalization;
using System.Text.Json;
using Kesh.Desktop.Rendering;
using Kesh.Desktop.Showcase;
using Kesh.Platform;
using RColor = Raylib_cs.Color;

namespace Kesh.Desktop.Tests;

/// <summary>
/// The program in a real window on the test display, driven by real X input. Each run ends by itself
/// after its --screenshot; every wait is bounded and a child left running is killed.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Bounds a whole run, from start to exit, so it has to exceed the longest --after delay plus
    /// the start-up time.
    /// </summary>
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan SceneLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own folder
    /// for log, stats and pictures, and a wait on the log can't match a line from an earlier test.
    /// </summary>
    private readonly TempDir _dir = new();

    /// <summary>
    /// Runs before each test, so a test doesn't start a child until the display check has been
    /// made.
    /// </summary>
    public WindowTests(DisplayCheck display)
    {
        ArgumentNullException.ThrowIfNull(display);
        display.Require();
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task Screenshot_shows_the_showcase_and_frame_stats_are_written()
    {
        var shot = _dir.File("showcase.png");
        var stats = _dir.File("stats.json");
        var result = await KeshProcess.RunAsync(_dir.Path,
            ["--scene", "Showcase", "--screenshot", shot, "--after", "1", "--frame-stats", stats, "--seed", "7"], RunLimit);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}; stderr: {result.Error}");
        using var png = new Picture(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // A start says nothing to the terminal but, on a machine without a sound card, that one thing.
        var said = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The list pattern matches only an array of exactly one element with this text, so a
        // second line on stderr fails even when the first is the allowed one.
        Assert.True(said.Length == 0 || said is ["kesh: no sound device was found: the game runs without sound"],
            "stderr: " + result.Error);

        // Each tinted dot shows its own colour where the layout puts it.
        for (var i = 0; i < ShowcaseLayout.Tints.Length; i++)
        {
            var at = ShowcaseLayout.TintDotCanvasPixels(i);
            AssertNear(Color.FromHex(ShowcaseLayout.Tints[i]), png[(int)at.X, (int)at.Y], $"tint dot {i}");
        }

        // The raw image is a strip of hues: five samples across it are five clearly different colours.
        var strip = ShowcaseLayout.SpectrumCanvasPixels;
        // The samples lie at -120, -60, 0, 60 and 120 pixels from the strip's centre. All ten
        // pairs are compared, not just neighbours, so a strip that repeats a colour further along
        // fails too.
        var hues = new List<RColor>();
        for (var k = -2; k <= 2; k++)
        {
            hues.Add(png[(int)strip.X + (k * 60), (int)strip.Y]);
        }

        for (var a = 0; a < hues.Count; a++)
        {
            for (var b = a + 1; b < hues.Count; b++)
            {
                Assert.True(Distance(hues[a], hues[b]) > 60, $"spectrum samples {a} and {b} look alike: {hues[a]} {hues[b]}");
            }
        }

        // The heading is drawn: light text on the dark backdrop.
        var light = 0;
        // Scans 40 rows over a span of about 100 columns. The threshold of 300 is under a tenth of
        // that area: enough to prove text is there without depending on exact glyph shapes.
        for (var y = 15; y < 55; y++)
        {
            light += png.CountInRow(y, 30, 130, c => c.R > 200 && c.G > 200 && c.B > 200);
        }

        Assert.True(light > 300, $"only {light} light pixels where the heading KESH should be");

        using var json = JsonDocument.Parse(await File.ReadAllTextAsync(stats));
        var root = json.RootElement;
        Assert.True(root.GetProperty("frame_count").GetInt32() > 10);
        Assert.True(root.GetProperty("first_frame_ms").GetDouble() > 0);
        var frame = root.GetProperty("frame_ms");
        Assert.True(frame.GetProperty("p50").GetDouble() > 0);
        // Percentiles of one sample set can't fall as the rank rises, so a p99 below p50 would
        // mean the figures are mixed up.
        Assert.True(frame.GetProperty("p99").GetDouble() >= frame.GetProperty("p50").GetDouble());
        Assert.True(root.GetProperty("tick_ms").GetProperty("p99").GetDouble() > 0);
        Assert.True(root.GetProperty("peak_working_set_mb").GetDouble() > 10);
        // Only the presence of this figure is checked, because a frame that allocates nothing
        // makes zero a valid value.
        Assert.True(root.TryGetProperty("allocated_bytes_per_frame", out _));
        Assert.True(root.GetProperty("screenshot_frame_ms").GetDouble() > 0);
        // Ties the --seed argument to the run: the number given on the command line has to turn up
        // in the log.
        Assert.Contains("seed 7", File.ReadAllText(_dir.File("kesh.log")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Two separate runs, one with the button at rest and one with it held, are compared by the
    /// width measured in their pictures. The ratio is checked with some room around 0.85, since
    /// edges are counted in whole pixels.
    /// </summary>
    [Fact]
    public async Task Holding_a_press_on_the_tap_button_draws_it_smaller()
    {
        var rest = await ButtonWidthAsync(press: false);
        var pressed = await ButtonWidthAsync(press: true);

        Assert.InRange(rest, 150, 170);
        // The pressed look is 85% of the resting scale.
        Assert.InRange(pressed / (double)rest, 0.78, 0.92);
    }

    [Fact]
    public async Task A_press_through_a_resized_letterboxed_window_lands_on_the_same_canvas_point()
    {
        // 1000x900 is taller than the canvas's shape: bars above and below, canvas scaled to 0.78.
        var pressed = await ButtonWidthAsync(press: true, windowSize: (1000, 900));

        // A resting width near 160 gives 160 * 0.85 = 136 when pressed, and the range is 136 plus
        // or minus 11. A press that missed would leave the width at 150 or more and fail. The
        // range isn't scaled by 0.78 because the picture is measured in canvas pixels whatever the
        // window size.
        Assert.InRange(pressed, 125, 147);
    }

    [Fact]
    public async Task Losing_and_regaining_window_focus_is_logged_as_pausing_nothing()
    {
        // The second program needs its own data folder, or the two would write to the same log and
        // the waits below couldn't tell them apart.
        using var other = new TempDir();
        // The delay of 12 outlasts the start of the second window and both focus changes; with a
        // short one the first program would end before it could report them.
        using var first = KeshProcess.Start(_dir.Path, ["--scene", "Showcase", "--screenshot", _dir.File("a.png"), "--after", "12"]);
        Assert.True(await first.WaitForLogAsync("Scene Showcase loaded", SceneLimit), $"no scene; stderr: {first.Error}");
        // The first id is taken while only one window exists. Later both windows carry the same
        // title, and the second is known only as the one that isn't this id.
        var firstWindow = await XDo.FindWindowAsync(SceneLimit);
        await XDo.FocusAsync(firstWindow);

        using var second = KeshProcess.Start(other.Path, ["--scene", "Showcase", "--screenshot", other.File("b.png"), "--after", "3"]);
        Assert.True(await second.WaitForLogAsync("Scene Showcase loaded", SceneLimit), $"no scene; stderr: {second.Error}");
        var all = await XDo.RunAsync(SceneLimit, "search", "--name", "^KESH$");
        var secondWindow = all.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Single(id => id != firstWindow);

        await XDo.FocusAsync(secondWindow);
        Assert.True(await first.WaitForLogAsync("lost focus: the game goes on, nothing is paused", TimeSpan.FromSeconds(10)), first.ReadLog());
        await XDo.FocusAsync(firstWindow);
        Assert.True(await first.WaitForLogAsync("regained focus", TimeSpan.FromSeconds(10)), first.ReadLog());
        var log = first.ReadLog();
        // Takes the last regain and the first loss, so a regain logged when the window was first
        // focused doesn't upset the order. A missing regain gives -1 and fails.
        Assert.True(log.LastIndexOf("regained focus", StringComparison.Ordinal) > log.IndexOf("lost focus", StringComparison.Ordinal));

        // The first program has nothing left to prove, so it is killed rather than waited for;
        // only the second has to reach its own screenshot and exit cleanly.
        first.Kill();
        Assert.Equal(0, (await second.WaitAsync(RunLimit)).ExitCode);
    }

    [Fact]
    public async Task Escape_reaches_the_back_key_handler_and_does_not_quit()
    {
        var shot = _dir.File("back.png");
        using var kesh = KeshProcess.Start(_dir.Path, ["--scene", "Showcase", "--screenshot", shot, "--after", "3"]);
        Assert.True(await kesh.WaitForLogAsync("Scene Showcase loaded", SceneLimit), $"no scene; stderr: {kesh.Error}");
        var window = await XDo.FindWindowAsync(SceneLimit);
        await XDo.FocusAsync(window);
        // The key goes to the focused window, so the focus call has to come first, and the scene
        // must be loaded before either.
        await XDo.KeyAsync("Escape");

        Assert.True(await kesh.WaitForLogAsync("back key pressed", TimeSpan.FromSeconds(10)), "the back key was not reported");
        var result = await kesh.WaitAsync(RunLimit);
        // The window stayed open until the screenshot: Escape is not a way out.
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Screenshot saved", kesh.ReadLog(), StringComparison.Ordinal);

        // And the status line says so, in the accent colour, where it said nothing bright before.
        using var png = new Picture(shot);
        // The accent is 242, 184, 75 in bytes. Antialiased text edges blend with the backdrop, so
        // pixels count as lit within a distance of 60 instead of on an exact match.
        var accent = Color.FromHex("#f2b84b");
        var lit = 0;
        for (var y = 20; y < 55; y++)
        {
            lit += png.CountInRow(y, 1000, 1260, c => Distance(c, accent) < 60);
        }

        Assert.True(lit > 80, $"only {lit} accent pixels where 'Back key' should be");
    }

    /// <summary>
    /// Runs the showcase once, with the pointer on the tap button and optionally held down, and
    /// returns the button's drawn width in canvas pixels. A null windowSize leaves the window alone
    /// and assumes 1280x720. The file name depends only on press, so two pressed runs in one test
    /// would write the same picture.
    /// </summary>
    private async Task<int> ButtonWidthAsync(bool press, (int Width, int Height)? windowSize = null)
    {
        var shot = _dir.File(press ? "pressed.png" : "rest.png");
        using var kesh = KeshProcess.Start(_dir.Path, ["--scene", "Showcase", "--screenshot", shot, "--after", "2.5"]);
        Assert.True(await kesh.WaitForLogAsync("Scene Showcase loaded", SceneLimit), $"no scene; stderr: {kesh.Error}");
        var window = await XDo.FindWindowAsync(SceneLimit);
        var button = ShowcaseLayout.TapButtonCanvasPixels;
        var (w, h) = windowSize ?? (1280, 720);
        if (windowSize is not null)
        {
            await XDo.RunAsync(SceneLimit, "windowsize", "--sync", window, w.ToString(CultureInfo.InvariantCulture),
                h.ToString(CultureInfo.InvariantCulture));
            await Task.Delay(300); // a frame or two for the window library to see the new size
        }

        // Turns the canvas point into a window point: offset plus coordinate times scale. At
        // 1000x900 the canvas fills the width, so canvas x 640 lands at window x 500, while y also
        // has the upper bar added.
        var view = Viewport.Fit(w, h);
        await XDo.MoveAsync(window, view.OffsetX + (button.X * view.Scale), view.OffsetY + (button.Y * view.Scale));
        try
        {
            if (press)
            {
                // The button goes down before the wait for exit and comes up after it, so it is
                // still held when the screenshot is taken.
                await XDo.DownAsync();
            }

            var result = await kesh.WaitAsync(RunLimit);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}; stderr: {result.Error}");
        }
        finally
        {
            // The pressed state belongs to the display and outlives the child, so it is released
            // even when the run fails; otherwise the next test would begin with the button down.
            if (press)
            {
                await XDo.UpAsync();
            }

            // Park the pointer away from everything for the next run.
            await XDo.RunAsync(TimeSpan.FromSeconds(10), "mousemove", "5", "5");
        }

        // Measure across the button's lower half, below its caption.
        using var png = new Picture(shot);
        var y = (int)(button.Y + (ShowcaseLayout.TapButtonSize.Y * 0.25f));
        int? left = null;
        var right = 0;
        // Looks 120 pixels to either side, wider than the 170 a resting button may measure. The
        // width is the span from first to last amber pixel, gaps included: 560 to 719 gives 719 -
        // 560 + 1 = 160.
        for (var x = (int)button.X - 120; x <= (int)button.X + 120; x++)
        {
            if (IsAmber(png[x, y]))
            {
                left ??= x;
                right = x;
            }
        }

        Assert.True(left.HasValue, $"no button drawn at row {y} of {shot}");
        return right - left.Value + 1;
    }

    /// <summary>
    /// Accepts a range of warm tones, so shading doesn't break the measurement. The accent 242,
    /// 184, 75 passes; white fails on its blue channel.
    /// </summary>
    private static bool IsAmber(RColor c) => c.R > 170 && c.G > 110 && c.B < 120 && c.R > c.G && c.G > c.B;

    /// <summary>
    /// Straight-line distance in RGB, from 0 to about 442, with alpha ignored. Byte operands widen
    /// to int before the subtraction, so 10 - 20 is -10 and doesn't wrap.
    /// </summary>
    private static double Distance(RColor a, RColor b) =>
        Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));

    private static double Distance(RColor a, Color b) => Distance(a, Bytes(b));

    /// <summary>
    /// Expects channels from 0 to 1. The cast cuts off the fraction, so 0.5 becomes 127 and a
    /// channel may come out one step low, which the callers' tolerances absorb.
    /// </summary>
    private static RColor Bytes(Color c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);

    /// <summary>
    /// A tolerance of 20 lets every channel be off by 11 (distance 19.05) but not by 12 (20.8).
    /// </summary>
    private static void AssertNear(Color expected, RColor actual, string what) =>
        Assert.True(Distance(actual, expected) < 20,
            string.Create(CultureInfo.InvariantCulture, $"{what}: expected {Bytes(expected)}, drawn {actual}"));
}

/// <summary>An error in the frame loop ends the game visibly: logged with its stack, shown, non-zero exit.</summary>
[Collection(WindowCollection.Name)]
public sealed class CrashReportTests : IDisposable
{
    private readonly TempDir _dir = new();

    public CrashReportTests(DisplayCheck display)
    {
        ArgumentNullException.ThrowIfNull(display);
        display.Require();
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task An_exception_in_a_frame_is_logged_with_its_stack_shown_and_exits_non_zero()
    {
        // No --screenshot is given, so the run doesn't end by a picture; the exit has to come from
        // the crash path.
        using var kesh = KeshProcess.Start(_dir.Path, ["--scene", CrashCheckScene.Name]);
        Assert.True(await kesh.WaitForLogAsync("KESH stopped", TimeSpan.FromSeconds(30)), $"no crash logged; stderr: {kesh.Error}");
        // The message stays up until a key is pressed (or a few seconds pass).
        Assert.False(kesh.HasExited, "the window closed without showing why");
        var window = await XDo.FindWindowAsync(TimeSpan.FromSeconds(10));
        await XDo.FocusAsync(window);
        // Dismisses the message with a key, so the test needn't sit through the time it would
        // otherwise stay up.
        await XDo.KeyAsync("space");
        var result = await kesh.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(1, result.ExitCode);
        Assert.Contains(CrashCheckScene.Reason, result.Error, StringComparison.Ordinal);
        Assert.Contains(kesh.LogPath, result.Error, StringComparison.Ordinal);
        var log = kesh.ReadLog();
        // This is how .NET prints an exception, type name and then message; the next check looks
        // for a stack line, which shows that more than the message was logged.
        Assert.Contains("InvalidOperationException: " + CrashCheckScene.Reason, log, StringComparison.Ordinal);
        Assert.Contains("at Kesh.Desktop.Showcase.CrashCheckScene", log, StringComparison.Ordinal);
    }
}

/// <summary>The program opens the preference store in its data folder and tells the player once when a bad one was set aside.</summary>
[Collection(WindowCollection.Name)]
public sealed class PreferenceStartupTests : IDisposable
{
    private readonly TempDir _dir = new();

    public PreferenceStartupTests(DisplayCheck display)
    {
        ArgumentNullException.ThrowIfNull(display);
        display.Require();
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task A_corrupt_store_is_kept_aside_and_the_banner_says_so_on_screen()
    {
        // The bad file has to be in place before the program starts, because the store is opened
        // during start-up.
        await File.WriteAllTextAsync(_dir.File("prefs.db"), "this is not a database, just some words long enough to matter");
        var shot = _dir.File("notice.png");
        var result = await KeshProcess.RunAsync(_dir.Path, ["--scene", "Showcase", "--screenshot", shot, "--after", "1"], TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}; stderr: {result.Error}");
        // Exactly one copy may be set aside, and a prefs.db must exist again beside it, so the run
        // went on with a store in the usual place.
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.db.corrupt-*"));
        Assert.True(File.Exists(_dir.File("prefs.db")));

        // The banner is a dark amber panel with light text across the top of the canvas.
        using var png = new Picture(shot);
        var warm = 0;
        for (var y = 40; y < 100; y += 2)
        {
            // Picks out light warm text: 250, 220, 150 passes, white fails on blue, and the accent
            // 242, 184, 75 fails because its blue is too low. Every second row is sampled, 30 rows
            // in all.
            warm += png.CountInRow(y, 200, 1080, c => c.R > 200 && c.G > 170 && c.B > 100 && c.B < 200 && c.R > c.B + 40);
        }

        Assert.True(warm > 150, $"only {warm} banner text pixels");
    }
}
