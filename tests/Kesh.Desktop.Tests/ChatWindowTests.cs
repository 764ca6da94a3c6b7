using System.Diagnostics;
using System.Text.Json;
using Kesh.Tests.Shared;

namespace Kesh.Desktop.Tests;

/// <summary>Two game windows at one online table: a message typed with real keys in one is read in the other.</summary>
[Collection(WindowCollection.Name)]
public sealed class ChatWindowTests : IDisposable
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(40);

    private readonly TempDir _a = new();
    private readonly TempDir _b = new();

    public ChatWindowTests(DisplayCheck display)
    {
        ArgumentNullException.ThrowIfNull(display);
        display.Require();
    }

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
    }

    [Fact]
    public async Task A_message_typed_in_one_window_is_read_in_the_other()
    {
        await using var server = await TestRoomServer.StartAsync();
        var treeA = _a.File("tree.json");
        var treeB = _b.File("tree.json");
        string[] Args(string seed, string tree) => ["--online", "2", "--server", server.BaseAddress.ToString(), "--seed", seed, "--dump-tree", tree];
        var env = new Dictionary<string, string?> { ["KESH_CONFIG_DIR"] = _a.File("config") };
        using var first = KeshProcess.Start(_a.Path, Args("5", treeA), env);
        using var second = KeshProcess.Start(_b.Path, Args("6", treeB), env);

        // The chat button shows once the networked game has started.
        var icon = await WaitForAsync(treeA, "Canvas/ChatIcon", _ => true);
        Assert.True(icon is not null, "no chat button in the first window; log:\n" + first.ReadLog());
        Assert.NotNull(await WaitForAsync(treeB, "Canvas/ChatIcon", _ => true));

        // Both windows are up before the first takes the keyboard: the second's opening would take it back.
        var window = await XDo.FindWindowOfAsync(first.Id, StepLimit);
        await XDo.FindWindowOfAsync(second.Id, StepLimit);

        Assert.True(await OpenChatAsync(window, treeA), "the chat panel did not slide in");
        var input = Find(treeA, "Canvas/ChatPanel/ChatInput")!;
        await ClickAsync(window, input);
        await XDo.RunAsync(StepLimit, "type", "--delay", "40", "good luck <b>all</b>");
        await XDo.KeyAsync("Return");

        var mine = await WaitForAsync(treeA, "Canvas/ChatPanel/ScrollView/Content/ChatArea", a => a.Text?.Contains("good luck", StringComparison.Ordinal) == true);
        Assert.True(mine is not null, "the own message is not in the first window's conversation; typed: "
            + Find(treeA, "Canvas/ChatPanel/ChatInput/Text")?.Text + "; shown: " + Find(treeA, "Canvas/ChatPanel/ScrollView/Content/ChatArea")?.Text
            + "; input at " + input + "; log:\n" + first.ReadLog());
        Assert.DoesNotContain("(not sent)", mine.Text, StringComparison.Ordinal);

        // The other window's panel is closed: the message waits in its conversation, counted on the badge.
        var theirs = await WaitForAsync(treeB, "Canvas/ChatPanel/ScrollView/Content/ChatArea", a => a.Text?.Contains("good luck", StringComparison.Ordinal) == true);
        Assert.True(theirs is not null, "the message did not reach the second window; log:\n" + second.ReadLog());
        Assert.Contains(": good luck <lt>b>all<lt>/b>", theirs.Text, StringComparison.Ordinal);

        // And for a moment beside the sender's seat, inside the window.
        var said = await WaitForAsync(treeB, "Canvas/ChatBubble1/Text", t => t.Text?.Contains("good luck", StringComparison.Ordinal) == true);
        Assert.True(said is not null, "no bubble beside the sender's seat in the second window");
        var bubble = Find(treeB, "Canvas/ChatBubble1")!;
        var (width, height) = WindowSize(treeB);
        Assert.True(bubble.X >= 0 && bubble.Y >= 0 && bubble.X + bubble.W <= width && bubble.Y + bubble.H <= height,
            $"the bubble {bubble} leaves the window of {width}x{height}");
        var seat = Find(treeB, "Canvas/Profile2/profilePic")!;
        Assert.True(Math.Abs(bubble.X + (bubble.W / 2) - (seat.X + (seat.W / 2))) < bubble.W, $"the bubble {bubble} is not beside the sender's seat {seat}");
        Assert.Equal("1", (await WaitForAsync(treeB, "Canvas/ChatIcon/Ticker/count", _ => true))?.Text);

        // The answer, sent with the button, lands in the first window's open panel.
        var other = await XDo.FindWindowOfAsync(second.Id, StepLimit);
        Assert.True(await OpenChatAsync(other, treeB), "the second window's chat panel did not slide in");
        Assert.False(Find(treeB, "Canvas/ChatIcon/Ticker") is not null, "the badge stayed up on the open panel");
        await ClickAsync(other, Find(treeB, "Canvas/ChatPanel/ChatInput")!);
        await XDo.RunAsync(StepLimit, "type", "--delay", "40", "thanks, you too");
        await ClickAsync(other, Find(treeB, "Canvas/ChatPanel/Send")!);
        var answer = await WaitForAsync(treeA, "Canvas/ChatPanel/ScrollView/Content/ChatArea", a => a.Text?.Contains("you too", StringComparison.Ordinal) == true);
        Assert.True(answer is not null, "the answer did not reach the first window; log:\n" + first.ReadLog());
        Assert.Null(Find(treeA, "Canvas/ChatIcon/Ticker"));
        await XDo.RunAsync(StepLimit, "windowraise", window);
        await XDo.FocusAsync(window);

        if (Environment.GetEnvironmentVariable("KESH_CHAT_SHOT") is { Length: > 0 } keep)
        {
            await Task.Delay(500);
            var shots = Path.Combine(first.DataDir, "screenshots");
            await XDo.KeyAsync("F12");
            var path = Path.Combine(shots, "kesh-001.png");
            Assert.True(await first.WaitForLogAsync("Screenshot saved to " + path, StepLimit), first.ReadLog());
            File.Copy(path, keep, overwrite: true);
        }

        first.Kill();
        second.Kill();
    }

    /// <summary>Brings the window to the front and opens its chat panel; true once the panel is all in.</summary>
    private static async Task<bool> OpenChatAsync(string window, string tree)
    {
        // Without a window manager the windows lie on one another, and a click on the one beneath is lost
        // (a window still opening can come up over the other): then the tap is tried again.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            await XDo.RunAsync(StepLimit, "windowraise", window);
            await XDo.FocusAsync(window);
            await ClickAsync(window, Find(tree, "Canvas/ChatIcon")!);
            if (await WaitForAsync(tree, "Canvas/ChatPanel", p => p.X < 1290, TimeSpan.FromSeconds(3)) is not null)
            {
                return await WaitForAsync(tree, "Canvas/ChatPanel", p => p.X + p.W < 1275 && p.X > 600) is not null;
            }
        }

        return false;
    }

    private static async Task ClickAsync(string window, Node o)
    {
        await XDo.MoveAsync(window, (float)(o.X + (o.W / 2)), (float)(o.Y + (o.H / 2)));

        // The window reads the button once a frame: a press and release inside one frame would go unseen.
        await XDo.DownAsync();
        await Task.Delay(100);
        await XDo.UpAsync();
        await Task.Delay(100);
    }

    private sealed record Node(double X, double Y, double W, double H, string? Text);

    private static Node? Find(string tree, string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(tree));
            foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            {
                if (o.GetProperty("path").GetString() == path)
                {
                    return new Node(o.GetProperty("x").GetDouble(), o.GetProperty("y").GetDouble(), o.GetProperty("w").GetDouble(),
                        o.GetProperty("h").GetDouble(), o.TryGetProperty("text", out var text) ? text.GetString() : null);
                }
            }
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            // Not written yet, or caught mid-write: the next read sees it whole.
        }

        return null;
    }

    private static (double Width, double Height) WindowSize(string tree)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(tree));
        return (doc.RootElement.GetProperty("width").GetDouble(), doc.RootElement.GetProperty("height").GetDouble());
    }

    private static async Task<Node?> WaitForAsync(string tree, string path, Func<Node, bool> test, TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < (limit ?? StepLimit))
        {
            if (Find(tree, path) is { } found && test(found))
            {
                return found;
            }

            await Task.Delay(100);
        }

        return null;
    }
}
