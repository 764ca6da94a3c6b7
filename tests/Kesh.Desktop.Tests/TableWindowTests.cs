/*
 * Drives the game window with real mouse and key input and checks the outcome through three
 * channels: the log, the dumped object tree and screenshots. A typical step waits for a log line
 * or a tree condition, takes a node's position from that tree, and clicks there. ShootAsync pairs
 * a picture with a tree, so that pixels can be sampled where the tree places an object. Every test
 * writes its tree to one path in its own temporary folder, and reads that fail are treated as not
 * ready yet. A window must be focused before keys are sent to it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Raylib_cs;

namespace Kesh.Desktop.Tests;

/// <summary>
/// A person at the table in the real window, by real X input: clicks go where the dumped object tree
/// says the cards, the pile and the buttons are, and F12 pictures are checked against the tree of the
/// same frame.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TableWindowTests : IDisposable
{
    // A seed whose round ends quickly when the player lays the first card that fits.
    private const string Seed = "8";
    /// <summary>
    /// Bounds a single wait, such as for a scene, a dialog or a log line.
    /// </summary>
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Bounds the playing of a round. The unattended test allows twice this for each seed it tries.
    /// </summary>
    private static readonly TimeSpan RoundLimit = TimeSpan.FromSeconds(100);

    private readonly TempDir _dir = new();

    public TableWindowTests(DisplayCheck display)
    {
        ArgumentNullException.ThrowIfNull(display);
        display.Require();
    }

    public void Dispose() => _dir.Dispose();

    private string TreePath => _dir.File("tree.json");

    [Fact]
    public async Task A_person_plays_a_round_to_the_results_by_clicking_what_the_tree_shows()
    {
        using var kesh = KeshProcess.Start(_dir.Path, ["--table", "4", "--seed", Seed, "--dump-tree", TreePath]);
        await ExpectAsync(kesh, "Scene GameScene loaded");
        var window = await XDo.FindWindowAsync(StepLimit);
        await XDo.FocusAsync(window);
        // Parks the pointer at the right edge, halfway up, clear of the hand whose pixels are
        // sampled below.
        await XDo.MoveAsync(window, 1270, 360);

        // The deal is over when seven cards lie face up, and the glow on seat 0 marks the local
        // player's turn. Earlier pictures could catch cards still moving or face down.
        var dealt = await WaitForTreeAsync(t => t.Hand().Count == 7 && t.Hand().All(c => c.FaceUp) && t.Has("Canvas/Profile0/Glow"), StepLimit);
        Assert.NotNull(dealt);
        var (picture, tree) = await ShootAsync(kesh);
        using (picture)
        {
            var hand = tree.Hand();
            Assert.Equal(7, hand.Count);
            // Holds the hand to the lower part of the window, since y grows downwards.
            Assert.All(hand, c => Assert.True(c.Y > 520, $"{c.Name} at y {c.Y}: not at the bottom"));
            foreach (var c in hand)
            {
                // Each card's visible strip is painted, not the felt just above the hand.
                var face = picture[(int)c.X + 14, (int)(c.Y + (c.H / 2))];
                // Sampled in the same column, 40 pixels above the card's top edge, so the two
                // points differ only in height.
                var felt = picture[(int)c.X + 14, (int)c.Y - 40];
                Assert.True(Distance(face, felt) > 40, $"{c.Name} does not show: {face} against {felt}");
            }
        }

        var markerChecked = false;
        var markerTries = 0;
        var watch = Stopwatch.StartNew();
        // Each pass reads a fresh tree and does at most one thing: stop at the results, picture a
        // marker, or make one move. The game's own exit also ends the loop, so a crash does not
        // use up the whole limit.
        while (watch.Elapsed < RoundLimit && !kesh.HasExited)
        {
            var t = ReadTree();
            if (t is null)
            {
                await Task.Delay(100);
                continue;
            }

            if (t.Has("Canvas/ResultScreen/Bg"))
            {
                break;
            }

            // Starts at a scale just over 0.05, although the check needs over 0.4, because the
            // marker can grow while the picture is being taken. A picture that misses it returns
            // false and the next pass may try again.
            if (!markerChecked && t.Objects.Any(o => o.Name == "PlusCardIndicator" && o.Scale > 0.05))
            {
                markerTries++;
                markerChecked = await CheckMarkerAsync(kesh);
                continue;
            }

            if (await ActAsync(window, t))
            {
                // Waits longer after a click than after an idle pass, to give the game time to
                // show the move before the tree is read for the next one.
                await Task.Delay(500);
            }
            else
            {
                await Task.Delay(150);
            }
        }

        // A local winner is shown large beside the places of the others; a loser sees the lost-round label.
        var results = await WaitForTreeAsync(
            t => t.Find("Canvas/ResultScreen/2ndPlace") is { X: < 900 }
                && (t.Find("Canvas/ResultScreen/Winner") is { Scale: > 0.99 } || t.Has("Canvas/ResultScreen/YouLostText")),
            StepLimit);
        Assert.True(results is not null, $"no results after {watch.Elapsed}; last tree: {Describe(ReadTree(), "ResultScreen")}; log:\n{kesh.ReadLog()}");
        // The round must have shown a draw penalty at least once. Without this the marker check
        // could be skipped and the test still pass.
        Assert.True(markerChecked, $"no draw-penalty marker was pictured over a seat during the round ({markerTries} tries)");
        await Task.Delay(1500);
        var (end, endTree) = await ShootAsync(kesh);
        using (end)
        {
            Assert.True(endTree.Has("Canvas/ResultScreen/Bg"));
            // The results darken the table; the places' slots stand out from that backdrop.
            var corner = end[640, 40];
            // The three channels add up to at most 765, so a sum under 200 means a dark pixel
            // whatever its tint.
            Assert.True(corner.R + corner.G + corner.B < 200, $"the results backdrop is not dark: {corner}");
            var second = endTree.Find("Canvas/ResultScreen/2ndPlace/Panel")!;
            // The middle of the panel, compared below with the backdrop pixel from the same
            // picture.
            var slot = end[(int)(second.X + (second.W / 2)), (int)(second.Y + (second.H / 2))];
            Assert.True(Distance(slot, corner) > 60, $"the second place's slot does not show: {slot}");
        }

        kesh.Kill();
    }

    [Fact]
    public async Task A_local_win_shows_the_winners_own_picture_inside_its_frame_on_the_results()
    {
        // Seeds whose unattended two-seat round the local seat wins; a run that loses tries the next.
        foreach (var seed in new[] { "28", "5", "4" })
        {
            using var kesh = KeshProcess.Start(_dir.Path, ["--table", "2", "--autoplay", "--seed", seed, "--dump-tree", TreePath, "--setting", "adsEnabled=false"]);
            await ExpectAsync(kesh, "Scene GameScene_2P loaded");
            var window = await XDo.FindWindowAsync(StepLimit);
            await XDo.FocusAsync(window);
            // Waits for either outcome, since a win and a loss both end the round. Waiting for a
            // win alone would spend the full limit on every lost seed.
            var end = await WaitForTreeAsync(
                t => t.Find("Canvas/ResultScreen/Winner") is { Scale: > 0.99 } || t.Has("Canvas/ResultScreen/YouLostText"),
                RoundLimit * 2);
            Assert.True(end is not null, $"no results with seed {seed}; log:\n{kesh.ReadLog()}");
            // Counts as a local win only if the winner's picture is there and the lost-round label
            // is not. Otherwise this game is ended and the next seed is tried.
            if (!end.Has("Canvas/ResultScreen/Winner/WinnerImage") || end.Has("Canvas/ResultScreen/YouLostText"))
            {
                kesh.Kill();
                continue;
            }

            await Task.Delay(1000);
            var (picture, tree) = await ShootAsync(kesh);
            using (picture)
            {
                var face = tree.Find("Canvas/ResultScreen/Winner/WinnerImage")!;
                var frame = tree.Find("Canvas/ResultScreen/Winner/WinnerFBImageBorder")!;
                Assert.True(frame.W > face.W, "the frame should ring the picture");

                // The avatar is a drawing of several colours; a frame drawn over it leaves one flat fill.
                var colours = new HashSet<(int, int, int)>();
                // Samples a 9 by 9 grid at each tenth of the width and height, leaving out the
                // picture's outer edges.
                for (var i = 1; i < 10; i++)
                {
                    for (var j = 1; j < 10; j++)
                    {
                        var c = picture[(int)(face.X + (face.W * i / 10)), (int)(face.Y + (face.H * j / 10))];
                        // Whole division by 32 leaves 8 steps per channel, so slight shading does
                        // not pass for a new colour: 200 and 210 both give 6, while 230 gives 7.
                        colours.Add((c.R / 32, c.G / 32, c.B / 32));
                    }
                }

                Assert.True(colours.Count >= 5, $"the winner's picture shows {colours.Count} colours: an empty square");
            }

            kesh.Kill();
            // One win is enough, so the remaining seeds are not played. The failure below is
            // reached only when no seed gave one.
            return;
        }

        Assert.Fail("none of the seeds gave a local win");
    }

    [Fact]
    public async Task Escape_opens_the_quit_dialog_declining_keeps_the_table_and_yes_returns_to_the_title()
    {
        using var kesh = KeshProcess.Start(_dir.Path, ["--table", "4", "--seed", Seed, "--dump-tree", TreePath]);
        await ExpectAsync(kesh, "Scene GameScene loaded");
        var window = await XDo.FindWindowAsync(StepLimit);
        await XDo.FocusAsync(window);
        Assert.NotNull(await WaitForTreeAsync(t => t.Hand().Count == 7, StepLimit));

        await XDo.KeyAsync("Escape");
        // The dialog grows as it opens. Its buttons are clicked only near full scale, when their
        // places in the tree are close to final.
        var open = await WaitForTreeAsync(t => t.Find("Canvas/QuitDlg/dlg") is { Scale: > 0.99 }, StepLimit);
        Assert.NotNull(open);
        await ClickAsync(window, open.Find("Canvas/QuitDlg/dlg/No")!);
        // Declining must remove the dialog from the tree before Escape is pressed again, so that
        // the second press opens a new one.
        Assert.NotNull(await WaitForTreeAsync(t => !t.Has("Canvas/QuitDlg"), StepLimit));

        await XDo.KeyAsync("Escape");
        var again = await WaitForTreeAsync(t => t.Find("Canvas/QuitDlg/dlg") is { Scale: > 0.99 }, StepLimit);
        Assert.NotNull(again);
        await ClickAsync(window, again.Find("Canvas/QuitDlg/dlg/Yes")!);
        await ExpectAsync(kesh, "Scene TitleScene loaded");
        Assert.NotNull(await WaitForTreeAsync(t => t.Scene == "TitleScene", StepLimit));
        kesh.Kill();
    }

    [Fact]
    public async Task At_the_smallest_window_labels_keep_one_line_the_keys_lay_a_card_and_the_menu_holds_the_table()
    {
        using var kesh = KeshProcess.Start(_dir.Path, ["--table", "4", "--seed", Seed, "--dump-tree", TreePath]);
        await ExpectAsync(kesh, "Scene GameScene loaded");
        var window = await XDo.FindWindowAsync(StepLimit);
        await XDo.FocusAsync(window);
        // Asked for less, the window stops at its minimum.
        await XDo.RunAsync(StepLimit, "windowsize", window, "400", "200");
        // The turn must offer a playable card, because the keys pressed below are expected to lay
        // one.
        var turn = await WaitForTreeAsync(t => t.Width >= 800 && t.Hand().Count == 7 && t.Hand().All(c => c.FaceUp)
            && t.Has("Canvas/Profile0/Glow") && t.Hand().Any(c => c.Playable), StepLimit);
        Assert.True(turn is not null, $"no playable turn at the smallest window; last: {Describe(ReadTree(), "Profile0")}");
        Assert.InRange(turn.Width, 800, 1000);

        // Every button caption, seat name and chip is drawn on the one line it was written on.
        var oneLine = turn.Objects.Where(o => o.Text is { } text && !text.Contains('\n', StringComparison.Ordinal)
            && (o.Name is "Label" or "Name" || o.Path.StartsWith("Canvas/MatchChip", StringComparison.Ordinal))).ToList();
        // Assert.All passes on an empty list, so the filter must be shown to have found some
        // labels first.
        Assert.NotEmpty(oneLine);
        Assert.All(oneLine, o => Assert.True(o.Lines == 1, $"{o.Path} '{o.Text}' is drawn on {o.Lines} lines"));

        await XDo.KeyAsync("Right");
        await Task.Delay(300);
        await XDo.KeyAsync("Return");
        // Seven cards down to six shows that the two keys laid a card; drawing one would have made
        // eight.
        Assert.NotNull(await WaitForTreeAsync(t => t.Hand().Count == 6, StepLimit));

        await ClickAsync(window, turn.Find("Canvas/MenuButton")!);
        var open = await WaitForTreeAsync(t => t.Find("Canvas/MenuDlg/dlg") is { Scale: > 0.99 }, StepLimit);
        Assert.NotNull(open);
        await Task.Delay(2000);
        var later = ReadTree()!;
        Assert.True(later.Has("Canvas/MenuDlg/dlg"));
        // The two trees are about two seconds apart, yet their times must agree to two decimals. A
        // table clock that ran on behind the menu would differ by far more.
        Assert.Equal(open.Time, later.Time, 2);
        kesh.Kill();
    }

    /// <summary>One step of the player's turn, if it is theirs: a colour, the call, a card, the pass or the pile.</summary>
    [Fact]
    public async Task A_round_kept_and_watched_at_four_times_with_every_hand_up_ends_with_the_results_it_had()
    {
        // The computer plays a round of two; the round is kept in the data folder.
        var played = await KeshProcess.RunAsync(_dir.Path, ["--table", "2", "--autoplay", "--rounds", "1", "--seed", Seed], RoundLimit);
        Assert.True(played.ExitCode == 0, $"exit {played.ExitCode}; stderr: {played.Error}");
        // The folder is new for this test, so the one round played must have left exactly one
        // replay.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(_dir.Path, "replays"), "*.kreplay"));
        var replay = Kesh.Game.ReplayStore.read(file, out var error);
        Assert.True(replay is not null, error);
        // The ranking lists actors in finishing order. Each is resolved to the name at its seat,
        // since the results show names.
        var names = replay!.ranking.Select(a => replay.seatOf(a)!.name).ToList();

        using var kesh = KeshProcess.Start(_dir.Path, ["--replay", file, "--dump-tree", TreePath]);
        await ExpectAsync(kesh, "Scene GameScene_2P loaded");
        var window = await XDo.FindWindowAsync(StepLimit);
        await XDo.FocusAsync(window);
        var shown = await WaitForTreeAsync(t => t.Has("Canvas/ReplayBar/Speed4") && t.Hand().Count == 7, StepLimit);
        Assert.True(shown is not null, Describe(ReadTree(), "ReplayBar"));
        // Both buttons are clicked at places taken from the same tree, speed first and then the
        // open hands.
        await ClickAsync(window, shown!.Find("Canvas/ReplayBar/Speed4")!);
        await ClickAsync(window, shown.Find("Canvas/ReplayBar/Hands")!);

        // The prefix has no seat number, so it gathers the cards of every seat, whereas Tree.Hand
        // keeps to seat 0.
        static List<Node> Hands(Tree t) => t.Objects.Where(o => o.Card is not null && o.Path.StartsWith("Canvas/CardPlaceHolder", StringComparison.Ordinal)).ToList();
        // More than seven cards means that another seat's hand is included, so the face-up check
        // covers more than the local player's own.
        Assert.NotNull(await WaitForTreeAsync(t => Hands(t) is { Count: > 7 } all && all.All(c => c.FaceUp), StepLimit));

        // At four times a round of a minute or two is over well within the limit, and its results are the round's.
        string? Place(Tree t, int i) => t.Objects.FirstOrDefault(o => o.Path.EndsWith($"/{new[] { "1st", "2nd" }[i]}Place/Name", StringComparison.Ordinal))?.Text;
        // Waits until both names are filled in, as a label may exist before its text does.
        var end = await WaitForTreeAsync(t => Place(t, 0) is { Length: > 0 } && Place(t, 1) is { Length: > 0 }, RoundLimit);
        Assert.True(end is not null, Describe(ReadTree(), "Result"));
        Assert.Equal(names, [Place(end!, 0)!, Place(end!, 1)!]);
        Assert.Contains(end!.Objects, o => o.Path == "Canvas/ReplayBar/Status" && o.Text!.Contains("round over: 1. " + names[0], StringComparison.Ordinal));
        // The replay must end in under half the recorded time: a round of 90,000 ms is 90 s, so
        // the tree's time has to stay below 45 s. Four times the speed would need about a quarter,
        // which leaves room for the part shown before the button was clicked.
        Assert.True(end.Time < replay.acts[^1].timeMs / 1000.0 / 2, $"the replay took {end.Time:F1} s of a {replay.acts[^1].timeMs / 1000.0:F1} s round");
    }

    /// <summary>
    /// Makes at most one click and returns whether it did. The order of the checks matters: an open
    /// colour choice comes first, then the call button, and only then the moves that need the local
    /// turn. False means there is nothing to do in this tree.
    /// </summary>
    private static async Task<bool> ActAsync(string window, Tree t)
    {
        // Takes the first colour whatever the hand holds, but only once the dialog has almost
        // reached full scale.
        if (t.Find("Canvas/ColorPickerDlg/dlg") is { Scale: > 0.99 })
        {
            await ClickAsync(window, t.Find("Canvas/ColorPickerDlg/dlg/Color0")!);
            return true;
        }

        // Checked ahead of the turn test, so the button is pressed whenever it is shown, even if
        // seat 0 does not glow.
        if (t.Find("Canvas/PlayerKeshBtn") is { } call)
        {
            await ClickAsync(window, call);
            return true;
        }

        // Without the glow it is not the local player's turn, and an open quit dialog would be in
        // the way of the cards.
        if (!t.Has("Canvas/Profile0/Glow") || t.Has("Canvas/QuitDlg"))
        {
            return false;
        }

        // The hand is sorted from left to right, so this is the leftmost playable card.
        if (t.Hand().FirstOrDefault(c => c.Playable) is { } card)
        {
            // Cards overlap: the left strip of each is always in view.
            await ClickAtAsync(window, card.X + 16, card.Y + (card.H / 2));
            return true;
        }

        // Tried before the pile, so when both are on offer the turn is passed and no card is
        // drawn.
        if (t.Find("Canvas/Profile0/Pass") is { } pass)
        {
            await ClickAsync(window, pass);
            return true;
        }

        // The pile must be marked as hit in the tree as well as present, otherwise no click is
        // sent.
        if (t.Find("Canvas/DeckTapCard") is { Hit: true } pile)
        {
            await ClickAsync(window, pile);
            return true;
        }

        return false;
    }

    /// <summary>Pictures the table; true when that frame had a grown marker, which must then show in its colour.</summary>
    private async Task<bool> CheckMarkerAsync(KeshProcess kesh)
    {
        var (picture, tree) = await ShootAsync(kesh);
        using (picture)
        {
            // The marker is looked up again in the tree that came with the picture, since it may
            // have shrunk or gone since the caller saw it.
            var marker = tree.Objects.FirstOrDefault(o => o.Name == "PlusCardIndicator" && o.Scale > 0.4);
            if (marker is null)
            {
                return false;
            }

            // Samples the middle of the width but only a fifth of the way down: for a marker 50
            // high at y 100, that is y 110.
            var c = picture[(int)(marker.X + (marker.W / 2)), (int)(marker.Y + (marker.H * 0.2))];
            // The +2 badge is red, the +4 badge purple: strong red either way, little green.
            Assert.True(c.R > 110 && c.G < 110, $"marker {marker.Path} ({marker.Sprite}) shows {c}");
            return true;
        }
    }

    /// <summary>
    /// Foretells the file name from the number of files already in the folder: with two there, the
    /// next is kesh-003.png. Nothing else may therefore be written to that folder. The window must
    /// have the focus to get the key, and the caller must dispose the picture.
    /// </summary>
    private async Task<(Picture Picture, Tree Tree)> ShootAsync(KeshProcess kesh)
    {
        var shots = Path.Combine(_dir.Path, "screenshots");
        var before = Directory.Exists(shots) ? Directory.GetFiles(shots).Length : 0;
        await XDo.KeyAsync("F12");
        var path = Path.Combine(shots, string.Create(CultureInfo.InvariantCulture, $"kesh-{before + 1:000}.png"));
        // The log line names the full path, so an earlier screenshot's line cannot satisfy this
        // wait.
        await ExpectAsync(kesh, "Screenshot saved to " + path);
        var tree = ReadTree() ?? throw new InvalidOperationException("no tree beside the screenshot");
        return (new Picture(path), tree);
    }

    /// <summary>
    /// Gives null when the file does not exist yet or cannot be read at this moment, which callers
    /// that poll take as a reason to try again.
    /// </summary>
    private Tree? ReadTree()
    {
        try
        {
            return File.Exists(TreePath) ? Tree.Parse(File.ReadAllText(TreePath)) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Polls about every 100 ms and returns the very tree that passed the test, so its positions
    /// can be used for clicks. On timeout it returns null and leaves the failure message to the
    /// caller.
    /// </summary>
    private async Task<Tree?> WaitForTreeAsync(Func<Tree, bool> test, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (ReadTree() is { } t && test(t))
            {
                return t;
            }

            await Task.Delay(100);
        }

        return null;
    }

    /// <summary>
    /// Fails the test on timeout, with the error output and the whole log in the message, instead
    /// of returning a result to check.
    /// </summary>
    private static async Task ExpectAsync(KeshProcess kesh, string line) =>
        Assert.True(await kesh.WaitForLogAsync(line, StepLimit), $"the log never said '{line}'; stderr: {kesh.Error}\nlog:\n{kesh.ReadLog()}");

    /// <summary>
    /// Aims at the centre, which suits buttons. Overlapping cards go through ClickAtAsync with a
    /// point of their own.
    /// </summary>
    private static Task ClickAsync(string window, Node o) => ClickAtAsync(window, o.X + (o.W / 2), o.Y + (o.H / 2));

    private static async Task ClickAtAsync(string window, double x, double y)
    {
        await XDo.MoveAsync(window, (float)x, (float)y);
        // The window reads the button once a frame: a press and release inside one frame would go unseen.
        await XDo.DownAsync();
        await Task.Delay(80);
        await XDo.UpAsync();
        // Also keeps the button up for a while, so that two clicks in a row are not read as one
        // long press.
        await Task.Delay(80);
    }

    /// <summary>
    /// Lists only objects with at most two slashes in their path, to keep failure messages short:
    /// Canvas/ResultScreen/Winner is listed, but its child WinnerImage is not.
    /// </summary>
    private static string Describe(Tree? t, string part) => t is null
        ? "none"
        : $"{t.Scene} " + string.Join("; ", t.Objects.Where(o => o.Path.Contains(part, StringComparison.Ordinal) && o.Path.Count(c => c == '/') <= 2)
            .Select(o => string.Create(CultureInfo.InvariantCulture, $"{o.Path} {o.X},{o.Y}")));

    /// <summary>
    /// Adds up the differences of the three channels and ignores alpha, giving 0 to 765. For
    /// example, (200, 30, 30) against (20, 90, 40) gives 180 + 60 + 10 = 250.
    /// </summary>
    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>
    /// X and Y are the top left corner, so the centre is found by adding half of W and H. Card is
    /// null for objects that are not cards, which is how hands are picked out.
    /// </summary>
    private sealed record Node(string Name, string Path, double X, double Y, double W, double H, double Scale,
        string? Card, bool Playable, bool FaceUp, bool Hit, string? Sprite, string? Text = null, int Lines = 0);

    private sealed class Tree
    {
        public string? Scene { get; private init; }

        /// <summary>
        /// In seconds, as the replay test compares it with recorded milliseconds divided by 1000.
        /// </summary>
        public double Time { get; private init; }

        public int Width { get; private init; }

        public List<Node> Objects { get; } = [];

        /// <summary>
        /// Scene, time, width and each object's name, path, place, size and scale must be present,
        /// or GetProperty throws. The other entries are optional and become null, false or 0. The
        /// values are copied into nodes, so the tree outlives the JSON document disposed here.
        /// </summary>
        public static Tree Parse(string json)
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var tree = new Tree
            {
                Scene = root.GetProperty("scene").GetString(),
                Time = root.GetProperty("time").GetDouble(),
                Width = root.GetProperty("width").GetInt32(),
            };
            foreach (var o in root.GetProperty("objects").EnumerateArray())
            {
                tree.Objects.Add(new Node(
                    o.GetProperty("name").GetString()!,
                    o.GetProperty("path").GetString()!,
                    o.GetProperty("x").GetDouble(),
                    o.GetProperty("y").GetDouble(),
                    o.GetProperty("w").GetDouble(),
                    o.GetProperty("h").GetDouble(),
                    o.GetProperty("scale").GetDouble(),
                    o.TryGetProperty("card", out var card) ? card.GetString() : null,
                    o.TryGetProperty("playable", out var playable) && playable.GetBoolean(),
                    o.TryGetProperty("faceUp", out var up) && up.GetBoolean(),
                    o.TryGetProperty("hit", out var hit) && hit.GetBoolean(),
                    o.TryGetProperty("sprite", out var sprite) ? sprite.GetString() : null,
                    o.TryGetProperty("text", out var text) ? text.GetString() : null,
                    o.TryGetProperty("lines", out var lines) ? lines.GetInt32() : 0));
            }

            return tree;
        }

        /// <summary>
        /// Needs the exact full path and returns the first match in dump order, or null if there is
        /// none.
        /// </summary>
        public Node? Find(string path) => Objects.FirstOrDefault(o => o.Path == path);

        public bool Has(string path) => Find(path) is not null;

        /// <summary>The local player's cards, left to right.</summary>
        public List<Node> Hand() => Objects
            .Where(o => o.Card is not null && o.Path.StartsWith("Canvas/CardPlaceHolder0/", StringComparison.Ordinal))
            .OrderBy(o => o.X)
            .ToList();
    }
}
