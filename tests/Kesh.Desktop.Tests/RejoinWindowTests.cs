/*
 * Takes two players' worth of trouble to one table and reads what a surviving window shows. The
 * watcher dumps its object tree to a JSON file, which the test polls for a given path and text,
 * while log lines confirm why the text appeared. The order matters: the killed player must be seen
 * as away while the server still runs, and only then is the server stopped. Each state is also
 * pictured with F12, and the screenshot numbers follow the order of those calls.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Kesh.Desktop.Tests;

/// <summary>
/// Three game windows at one table: one is killed, and the others show its seat as away; then the server is
/// killed, and the table says it is reconnecting. Each picture is kept where KESH_REJOIN_SHOTS names a folder.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RejoinWindowTests : ThreeWindowTable
{

    public RejoinWindowTests(DisplayCheck display)
        : base(display)
    {
    }

    [Fact]
    public async Task A_killed_players_seat_shows_as_away_and_a_lost_server_shows_reconnecting_over_the_table()
    {
        // Not held by a using, because the test stops the server halfway. The finally block covers
        // an earlier failure, so on success Dispose is called twice and must bear that.
        var server = await KeshServerProcess.StartAsync(HouseAdFolder.Write(A.File("ads")));
        try
        {
            var tree = A.File("tree.json");
            string[] Args(string seed) => ["--online", "3", "--autoplay", "--server", server.Address.ToString(), "--seed", seed];
            var env = new Dictionary<string, string?> { ["KESH_CONFIG_DIR"] = A.File("config") };
            using var watcher = KeshProcess.Start(A.Path, [.. Args("11"), "--dump-tree", tree], env);
            using var other = KeshProcess.Start(B.Path, Args("12"), env);
            using var doomed = KeshProcess.Start(C.Path, Args("13"), env);
            Assert.True(await watcher.WaitForLogAsync("online: game starts", StepLimit), watcher.ReadLog());
            // Waiting for the second turn puts the kill inside a running round and not in the
            // deal.
            Assert.True(await watcher.WaitForLogAsync("turn 2 ", StepLimit), watcher.ReadLog());

            doomed.Kill();
            // Matching only the end of the path finds the label without knowing which seat the
            // killed player was given.
            var away = await WaitForAsync(tree, p => p.EndsWith("/Away/Text", StringComparison.Ordinal), n => n.Text?.StartsWith("Away", StringComparison.Ordinal) == true);
            Assert.True(away is not null, "no seat shown as away; log:\n" + watcher.ReadLog());
            // The whole text must be the word and a number of seconds, such as "Away 12s".
            Assert.Matches(@"^Away \d+s$", away.Text);
            Assert.Contains("is away; its seat is held", watcher.ReadLog(), StringComparison.Ordinal);
            await ShotAsync(watcher, 1, "rejoin-away.png");

            // The server dies with the room: every window goes back for its seat, in vain, and says so meanwhile.
            server.Dispose();
            var line = await WaitForAsync(tree, p => p == "Canvas/Reconnecting/Panel/Text", n => n.Text == "Reconnecting...");
            Assert.True(line is not null, "no \"Reconnecting...\" over the table; log:\n" + watcher.ReadLog());
            Assert.Contains("going back for the seat", watcher.ReadLog(), StringComparison.Ordinal);
            await ShotAsync(watcher, 2, "rejoin-reconnecting.png");
        }
        finally
        {
            server.Dispose();
        }
    }

    /// <summary>
    /// The number must be the count of pictures this window has taken so far, this one included: 1
    /// means kesh-001.png. The key press goes to the focused window, so the right one is raised and
    /// focused first, and the picture is used only after the log names its path.
    /// </summary>
    private static async Task ShotAsync(KeshProcess kesh, int number, string keepAs)
    {
        var window = await XDo.FindWindowOfAsync(kesh.Id, StepLimit);
        await XDo.RunAsync(StepLimit, "windowraise", window);
        await XDo.FocusAsync(window);
        await Task.Delay(300);
        await XDo.KeyAsync("F12");
        var path = Path.Combine(kesh.DataDir, "screenshots", $"kesh-{number:000}.png");
        Assert.True(await kesh.WaitForLogAsync("Screenshot saved to " + path, StepLimit), kesh.ReadLog());
        if (Environment.GetEnvironmentVariable("KESH_REJOIN_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(path, Path.Combine(folder, keepAs), overwrite: true);
        }
    }

    /// <summary>
    /// Text is null for an object whose entry in the tree has no text.
    /// </summary>
    private sealed record Node(string Path, string? Text);

    /// <summary>
    /// Returns the first object whose path fits, even if a later one would fit too. Null stands for
    /// no such object and equally for a file that is missing or half written, so callers simply try
    /// again.
    /// </summary>
    private static Node? Find(string tree, Func<string, bool> path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(tree));
            foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            {
                var p = o.GetProperty("path").GetString() ?? "";
                if (path(p))
                {
                    return new Node(p, o.TryGetProperty("text", out var text) ? text.GetString() : null);
                }
            }
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            // Not written yet, or caught mid-write: the next read sees it whole.
        }

        return null;
    }

    /// <summary>
    /// Polls about every 100 ms. Running out of time gives null instead of an exception, which lets
    /// the caller fail with the watcher's log in the message.
    /// </summary>
    private static async Task<Node?> WaitForAsync(string tree, Func<string, bool> path, Func<Node, bool> test)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < StepLimit)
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
