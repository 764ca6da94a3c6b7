/*
 * Checks pieces of the desktop host without opening a window: the tree dump and the viewport
 * mapping under it, frame statistics, where the log goes and how it is written, and when an
 * unattended run ends. The inputs are made by hand, such as frame times, event times and an
 * environment held in a dictionary, so those results depend on neither a real clock nor the
 * machine's variables. The log file tests do write to disk, each in a TempDir of its own, and the
 * test classes share no state.
 */
using System.Numerics;
using Kesh.Desktop.Hosting;
using Kesh.Desktop.Logging;
using Kesh.Desktop.Rendering;
using Microsoft.Extensions.Logging;

namespace Kesh.Desktop.Tests;

public sealed class HostPartsTests
{
    [Fact]
    public void The_tree_dump_gives_active_objects_by_path_in_window_pixels_through_the_bars()
    {
        var world = new Kesh.Platform.Scene.World();
        var canvas = world.CreateObject("Canvas");
        var box = canvas.CreateChild("Box");
        box.Size = new Vector2(100, 50);
        // Positions are centres, measured from the middle of a 1280 by 720 canvas with y upwards.
        // At 100 by 50 this box reaches left to -640 and up to 360, so its corner is the canvas's
        // top left corner.
        box.Transform.LocalPosition = new Vector3(-590, 335, 0);
        box.AddComponent<Kesh.Platform.UI.Image>();
        var turned = canvas.CreateChild("Turned");
        turned.Size = new Vector2(100, 50);
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        turned.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // Inactive, so its path must be missing from the sorted keys checked below.
        canvas.CreateChild("Hidden").SetActive(false);

        using var stream = new MemoryStream();
        TreeDump.Render(world, Viewport.Fit(2000, 1440), stream);
        using var doc = System.Text.Json.JsonDocument.Parse(stream.ToArray());
        // ToDictionary throws on a repeated key, so an object dumped twice under one path fails
        // here.
        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString()!);

        Assert.Equal(2000, doc.RootElement.GetProperty("width").GetInt32());
        Assert.Equal(["Canvas", "Canvas/Box", "Canvas/Turned"], objects.Keys.Order());
        // Width-bound at 1.5625: the canvas fills the width and has bars of 157.5 above and below.
        var b = objects["Canvas/Box"];
        Assert.Equal(0, b.GetProperty("x").GetDouble(), 1);
        Assert.Equal(157.5, b.GetProperty("y").GetDouble(), 1);
        Assert.Equal(100 * 1.5625, b.GetProperty("w").GetDouble(), 0);
        Assert.True(b.GetProperty("hit").GetBoolean());
        // A quarter turn at half size: 25 wide and 50 high in canvas units, around the centre.
        var t = objects["Canvas/Turned"];
        // The centre is at 2000 / 2 = 1000 and half the turned width is 12.5 canvas units, which
        // gives about 980.47. A precision of 0 compares whole pixels.
        Assert.Equal(1000 - (12.5 * 1.5625), t.GetProperty("x").GetDouble(), 0);
        Assert.Equal(50 * 1.5625, t.GetProperty("h").GetDouble(), 0);
        // Box has an Image and Turned has none: the property is left out here, not written as
        // false.
        Assert.False(t.TryGetProperty("hit", out _));
    }

    /// <summary>
    /// The scale is the smaller of w / 1280 and h / 720, and the space left over is split evenly.
    /// For 1000 by 1000 that is 0.78125, the canvas is 562.5 high, and (1000 - 562.5) / 2 = 218.75.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.0, 0, 0)]
    [InlineData(1920, 1080, 1.5, 0, 0)]
    [InlineData(1000, 1000, 0.78125, 0, 218.75)] // bars above and below
    [InlineData(2000, 720, 1.0, 360, 0)] // bars left and right
    public void The_canvas_fits_whole_and_centred(int w, int h, double scale, double ox, double oy)
    {
        var v = Viewport.Fit(w, h);

        Assert.Equal(scale, v.Scale, 5);
        Assert.Equal(ox, v.OffsetX, 3);
        Assert.Equal(oy, v.OffsetY, 3);
        // The input mapping undoes the drawing mapping: the canvas centre lands on the window's centre and back.
        var centre = Vector2.Transform(Vector2.Zero, v.CanvasToScreen);
        // Compared without a tolerance. The scales used here are exact in binary; a window size
        // whose scale is not could fail through rounding alone.
        Assert.Equal(new Vector2(w / 2f, h / 2f), centre);
        Assert.Equal(new Vector2(640, 360), v.ToCanvasPixels(centre));
        // Drawing coordinates start at the centre with y up, canvas pixels at the top left with y
        // down, so (-640, 360) must come back as (0, 0).
        var topLeft = Vector2.Transform(new Vector2(-640, 360), v.CanvasToScreen);
        Assert.Equal(Vector2.Zero, v.ToCanvasPixels(topLeft));
    }

    [Fact]
    public void Frame_stats_use_nearest_rank_percentiles_and_skip_warm_up_allocation()
    {
        var stats = new FrameStats();
        for (var i = 1; i <= 200; i++)
        {
            // Work 1..200 ms; allocation only during warm-up but for one later frame.
            stats.Record(i, i / 10.0, 16.7, i <= FrameStats.WarmUpFrames ? 5000 : i == 150 ? 64 : 0);
        }

        var r = stats.Summarise();
        Assert.Equal(200, r.FrameCount);
        // Nearest rank picks a recorded value and does not interpolate: of 200 sorted frames, P95
        // is number 0.95 * 200 = 190, and frame i took i ms.
        Assert.Equal((100, 190, 198, 200), (r.FrameMs.P50, r.FrameMs.P95, r.FrameMs.P99, r.FrameMs.Max));
        Assert.Equal((10.0, 19.8), (r.TickMs.P50, r.TickMs.P99));
        // The warm-up takes 120 of the 200 frames. Frame 150 is among the 80 left, so the mean is
        // 64 / 80 = 0.8 and the 5000s must not show in the maximum.
        Assert.Equal(80, r.AllocatedBytesPerFrame.SteadyFrames);
        Assert.Equal(64, r.AllocatedBytesPerFrame.Max);
        Assert.Equal(0.8, r.AllocatedBytesPerFrame.Mean);
    }

    [Fact]
    public void Frame_stats_keep_every_frame_of_a_run_longer_than_their_first_room()
    {
        var stats = new FrameStats();
        // Ten minutes at 60 frames a second, the slowest frame last and a slow interval near the end.
        const int frames = 36_000;
        for (var i = 1; i <= frames; i++)
        {
            stats.Record(i == frames ? 500 : 10, 1, i == frames - 1 ? 250 : 16.7, 0);
        }

        var r = stats.Summarise();
        Assert.Equal(frames, r.FrameCount);
        // P99 is rank 35,640 and stays at 10, so only the maximum shows whether the very last
        // frame was kept.
        Assert.Equal((10, 500), (r.FrameMs.P99, r.FrameMs.Max));
        Assert.Equal(250, r.IntervalMs.Max);
    }

    /// <summary>
    /// The cases fix the order of precedence: the folder passed in, KESH_DATA_DIR, XDG_STATE_HOME,
    /// then .local/state under HOME. A relative XDG_STATE_HOME is passed over. A data folder holds
    /// kesh.log directly, while a state folder gets a kesh subfolder.
    /// </summary>
    public static TheoryData<string?, Dictionary<string, string>, string> LogCases => new()
    {
        { "/data/here", new() { ["KESH_DATA_DIR"] = "/env", ["XDG_STATE_HOME"] = "/state" }, "/data/here/kesh.log" },
        { null, new() { ["KESH_DATA_DIR"] = "/env", ["XDG_STATE_HOME"] = "/state" }, "/env/kesh.log" },
        { null, new() { ["XDG_STATE_HOME"] = "/state", ["HOME"] = "/home/p" }, "/state/kesh/kesh.log" },
        { null, new() { ["XDG_STATE_HOME"] = "relative/state", ["HOME"] = "/home/p" }, "/home/p/.local/state/kesh/kesh.log" },
        { null, new() { ["HOME"] = "/home/p" }, "/home/p/.local/state/kesh/kesh.log" },
    };

    [Theory]
    [MemberData(nameof(LogCases))]
    public void The_log_goes_beside_the_data_when_a_data_folder_is_named_else_in_the_state_folder(
        string? dataDir, Dictionary<string, string> environment, string expected)
    {
        // Variables are read through the delegate, and one that is not in the dictionary comes
        // back as null.
        Assert.Equal(expected, LogLocation.Resolve(dataDir, k => environment.GetValueOrDefault(k)));
    }
}

public sealed class FileLogTests
{
    [Fact]
    public void Lines_are_appended_with_level_category_and_exception_and_a_big_log_rolls_over()
    {
        using var dir = new TempDir();
        var path = dir.File("kesh.log");
        // One byte over the limit, as each x takes a single byte in UTF-8. The old content must
        // move to kesh.log.1, which leaves the new file short.
        File.WriteAllText(path, new string('x', (int)FileLoggerProvider.RollOverBytes + 1));

        using (var provider = new FileLoggerProvider(path))
        {
            var log = provider.CreateLogger("game");
            log.Log(LogLevel.Information, "back key pressed");
            log.Log(LogLevel.Debug, "below the threshold");
            log.Log(LogLevel.Error, new InvalidOperationException("boom"), "it broke");
            // Written through at once: a crash right after loses nothing.
            Assert.Contains("back key pressed", ReadShared(path), StringComparison.Ordinal);
        }

        var text = File.ReadAllText(path);
        Assert.Contains("info  game: back key pressed", text, StringComparison.Ordinal);
        Assert.Contains("error game: it broke", text, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: boom", text, StringComparison.Ordinal);
        Assert.DoesNotContain("below the threshold", text, StringComparison.Ordinal);
        Assert.True(File.Exists(path + ".1"));
        Assert.True(new FileInfo(path).Length < 10_000);
    }

    [Theory]
    [InlineData(40)]
    [InlineData(3000)] // longer than the line buffer starts
    public void A_message_that_writes_itself_into_a_span_is_logged_whole_without_a_string(int length)
    {
        using var dir = new TempDir();
        var path = dir.File("kesh.log");
        var message = new SpanMessage(new string('k', length - 1) + "!");
        // Both ways to a string throw, this formatter and SpanMessage.ToString, so a logger that
        // falls back to either fails the test.
        Func<SpanMessage, Exception?, string> noString = static (_, _) => throw new InvalidOperationException("asked for a string");
        using (var provider = new FileLoggerProvider(path))
        {
            var log = provider.CreateLogger("game");
            // Two calls go first so that what is set up once, such as a line buffer grown for 3000
            // characters, is not measured. The third call must allocate nothing.
            log.Log(LogLevel.Information, default, message, null, noString);
            log.Log(LogLevel.Information, default, message, null, noString);

            // The counter covers the calling thread only, so work handed to another thread would
            // escape this check.
            var before = GC.GetAllocatedBytesForCurrentThread();
            log.Log(LogLevel.Information, default, message, null, noString);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("info  game: " + message.Text, lines[0], StringComparison.Ordinal);
        Assert.EndsWith("info  game: " + message.Text, lines[2], StringComparison.Ordinal);
    }

    /// <summary>
    /// A class, because a struct would be boxed when used through ISpanFormattable, and that would
    /// count as an allocation.
    /// </summary>
    private sealed class SpanMessage(string text) : ISpanFormattable
    {
        public string Text => text;

        public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
        {
            // Set to the full length even when the copy fails. The count is valid only if the
            // result is true; on false the caller has to come back with a larger span.
            charsWritten = text.Length;
            return text.AsSpan().TryCopyTo(destination);
        }

        public string ToString(string? format, IFormatProvider? formatProvider) => throw new InvalidOperationException("asked for a string");
    }

    private static string ReadShared(string path)
    {
        // The provider still has the log open for writing when this is called, so the reader must
        // share write access or the open can be refused.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

public sealed class UnattendedRunTests
{
    /// <summary>
    /// With a number of rounds set, a lost table leads to quitting with a failure code, and a round
    /// finished later does not undo that. Without one, the run asks for a fresh table instead and
    /// keeps the good exit code. A run that reaches its rounds quits at 0.9 of the continue delay,
    /// before the game would go on by itself.
    /// </summary>
    public static TheoryData<int?, string, int, double?, double?> Cases => new()
    {
        // rounds, what happens (event@time, ...), exit code, quit at, fresh table at
        { 2, "lost@5", UnattendedRun.ExitTableLost, 5 + UnattendedRun.LostTableWait, null },
        { 1, "round@10", Kesh.Desktop.Hosting.GameHost.ExitOk, 10 + (Kesh.Game.GameScene.autoPlayContinueDelay * 0.9), null },
        { 2, "round@10", Kesh.Desktop.Hosting.GameHost.ExitOk, null, null },
        { 2, "round@10 lost@20", UnattendedRun.ExitTableLost, 20 + UnattendedRun.LostTableWait, null },
        { 1, "lost@4 round@10", UnattendedRun.ExitTableLost, 4 + UnattendedRun.LostTableWait, null },
        { null, "lost@5", Kesh.Desktop.Hosting.GameHost.ExitOk, null, 5 + UnattendedRun.LostTableWait },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_unattended_run_ends_after_its_rounds_and_with_a_failure_at_a_lost_table(int? rounds, string events, int exit, double? quitAt, double? freshAt)
    {
        var run = new UnattendedRun(rounds);
        foreach (var e in events.Split(' '))
        {
            // An event is name@seconds, and any name other than lost counts as a finished round.
            var (what, at) = (e.Split('@')[0], double.Parse(e.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture));
            if (what == "lost")
            {
                run.TableLost(at);
            }
            else
            {
                run.RoundFinished(at);
            }
        }

        Assert.Equal(exit, run.ExitCode);
        Assert.Equal(quitAt, run.QuitAt);
        Assert.Equal(freshAt, run.FreshTableAt);
    }
}
