/*
 * Plays the title screen as a person would: game processes run in real windows, xdotool sends the
 * clicks and keys, and the game's log tells what came of them. TitleScreenPositions builds the
 * same scene without a window and gives the place of each control by its path, which ClickAsync
 * then presses. Most steps pair a click with ExpectAsync, because a click sent before its dialog
 * is open would miss it. The tests cover a profile kept between two starts, a room code carried
 * from one window to another, and input that arrives faster than frames.
 */
using System.Numerics;
using Kesh.Game;
using Kesh.Platform.Input;
using Kesh.Platform.Scene;

namespace Kesh.Desktop.Tests;

/// <summary>
/// A new player's first two starts in the real window, by real X input: the profile editor, the title
/// screen that remembers it, and the way to an offline table.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TitleWindowTests : IDisposable
{
    /// <summary>
    /// Bounds the wait for a whole process to end, while StepLimit bounds a single log line or
    /// window search.
    /// </summary>
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The game's data folder. It is new for each test, so the first start finds no profile, and a
    /// second start on it finds what the first one saved.
    /// </summary>
    private readonly TempDir _dir = new();

    public TitleWindowTests(DisplayCheck display)
    {
        ArgumentNullException.ThrowIfNull(display);
        display.Require();
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task A_profile_set_on_the_first_start_is_there_on_the_next_and_offline_play_opens_four_seats()
    {
        var at = TitleScreenPositions.Read();

        // The block ends the first process before the second starts on the same folder, and leaves
        // only one game window for FindWindowAsync, which takes the first match.
        using (var first = KeshProcess.Start(_dir.Path, ["--seed", "3"]))
        {
            await ExpectAsync(first, "Scene TitleScene loaded");
            await ExpectAsync(first, "profile editor open");
            var window = await XDo.FindWindowAsync(StepLimit);
            await XDo.FocusAsync(window);

            await ClickAsync(window, at["ProfileLayout/NameField"]);
            // Clears the name already in the field; the awaited log line has a quote right before
            // "Nia", so a letter left over would keep it from matching.
            for (var i = 0; i < 8; i++)
            {
                await XDo.KeyAsync("BackSpace");
            }

            // The name is one argument, so its space reaches xdotool without quoting.
            await XDo.RunAsync(StepLimit, "type", "--delay", "40", "Nia K");
            await ClickAsync(window, at["ProfileLayout/Avatars/Content/Avatar6"]);
            await ClickAsync(window, at["ProfileLayout/ContinueBtn"]);
            await ExpectAsync(first, "title shows \"Nia K\" with avatars/6");

            // Leaves through the game's own dialog, not by Kill, so that the exit code can be
            // checked and the process ends in its normal way.
            await ClickAsync(window, at["TitleLayout/QuitBtn"]);
            await ExpectAsync(first, "dialog QuitDlg open");
            await ClickAsync(window, at["QuitDlg/dlg/YesBtn"]);
            var quit = await first.WaitAsync(RunLimit);
            Assert.True(quit.ExitCode == 0, $"exit {quit.ExitCode}; stderr: {quit.Error}");
        }

        // The log is kept across starts; the second start's lines are read alone.
        File.Delete(_dir.File("kesh.log"));
        var shot = _dir.File("table.png");
        using var second = KeshProcess.Start(_dir.Path, ["--seed", "3", "--screenshot", shot, "--after", "12"]);
        await ExpectAsync(second, "Scene TitleScene loaded");
        await ExpectAsync(second, "title shows \"Nia K\" with avatars/6");
        // Read only after the title line has come, so the editor's absence does not just mean that
        // the game had not got that far.
        Assert.DoesNotContain("profile editor open", second.ReadLog(), StringComparison.Ordinal);
        var again = await XDo.FindWindowAsync(StepLimit);
        await XDo.FocusAsync(again);

        await ClickAsync(again, at["TitleLayout/PlayBtn"]);
        await ExpectAsync(second, "dialog ProfileDlg open");
        await ClickAsync(again, at["ProfileDlg/dlg/Token_green"]);
        // The welcome dialog closes before the choices come up.
        await Task.Delay(800);
        await ClickAsync(again, at["TitleLayout/PlayChoices/OfflineBtn"]);
        await ExpectAsync(second, "dialog OfflineSetupDlg open");
        await ClickAsync(again, at["OfflineSetupDlg/dlg/PlayBtn"]);
        await ExpectAsync(second, "Scene GameScene loaded");
        await ExpectAsync(second, "seats 4 local True");

        // Nothing is clicked to quit here: the process is expected to end by itself after the
        // screenshot, with exit code 0 and the picture on disk.
        var result = await second.WaitAsync(RunLimit);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}; stderr: {result.Error}");
        Assert.True(File.Exists(shot));
    }

    [Fact]
    public async Task A_code_read_from_one_windows_share_dialog_and_typed_on_anothers_title_screen_joins_its_room()
    {
        await using var server = await Kesh.Tests.Shared.TestRoomServer.StartAsync();
        var at = TitleScreenPositions.Read();
        var tree = _dir.File("creator-tree.json");
        // Both processes share this configuration folder but keep separate data folders, so the
        // joiner is a new player and meets the profile editor.
        var env = new Dictionary<string, string?> { ["KESH_CONFIG_DIR"] = _dir.File("config") };
        using var creatorDir = new TempDir();
        using var creator = KeshProcess.Start(creatorDir.Path,
            ["--create-room", "2", "--autoplay", "--server", server.BaseAddress.ToString(), "--setting", "adsEnabled=false", "--dump-tree", tree], env);

        // The code as the share dialog shows it, read from the creator's dumped tree.
        string? code = null;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // ShownCode gives null until the dialog has been dumped with a code in it, so the file is
        // read every 200 ms until the limit runs out.
        while (code is null && watch.Elapsed < StepLimit)
        {
            code = ShownCode(tree);
            await Task.Delay(200);
        }

        Assert.True(code is not null, "no code in the share dialog; log:\n" + creator.ReadLog());
        // Must come before the joiner starts: while one window is open, the first match can only
        // be the creator's, and OtherWindowAsync later tells the two apart by this id.
        var creatorWindow = await XDo.FindWindowAsync(StepLimit);
        using var joiner = KeshProcess.Start(_dir.Path,
            ["--seed", "3", "--server", server.BaseAddress.ToString(), "--setting", "adsEnabled=false", "--dump-tree", _dir.File("joiner-tree.json")], env);
        await ExpectAsync(joiner, "profile editor open");
        var window = await OtherWindowAsync(creatorWindow);
        await XDo.FocusAsync(window);
        await ClickAsync(window, at["ProfileLayout/ContinueBtn"]);
        await ExpectAsync(joiner, "title shows");
        await ClickAsync(window, at["TitleLayout/PlayBtn"]);
        await ExpectAsync(joiner, "dialog ProfileDlg open");
        await ClickAsync(window, at["ProfileDlg/dlg/Token_green"]);
        await Task.Delay(800);
        await ClickAsync(window, at["TitleLayout/PlayChoices/FriendsBtn"]);
        await ExpectAsync(joiner, "dialog PrivateRoomDlg open");
        await ClickAsync(window, at["PrivateRoomDlg/dlg/JoinBtn"]);
        await ExpectAsync(joiner, "dialog PrivateRoomJoinDlg open");
        await ClickAsync(window, at["PrivateRoomJoinDlg/dlg/CodeField"]);

        // Two windows are open: the keys must go to this one.
        await XDo.FocusAsync(window);
        // Typed exactly as shown, spaces included, so the join field has to cope with the
        // grouping.
        await XDo.RunAsync(StepLimit, "type", "--delay", "60", code!);
        await ClickAsync(window, at["PrivateRoomJoinDlg/dlg/JoinBtn"]);

        // Not ExpectAsync, because the texts of the join dialog say more about a refused code than
        // the log does.
        Assert.True(await joiner.WaitForLogAsync("Scene GameScene_2P loaded", StepLimit),
            "no table after Join; the join dialog shows: " + DialogTexts(_dir.File("joiner-tree.json")));
        // The dialog shows the code in groups, as it is read out; typed so, the spaces are left out.
        var room = code!.Replace(" ", "", StringComparison.Ordinal);
        await ExpectAsync(joiner, $"in room {room} as actor 2");
        await ExpectAsync(joiner, $"game starts in room {room}");
        // The creator's log must name the same room, which shows that both windows reached one
        // game and not two.
        Assert.True(await creator.WaitForLogAsync($"game starts in room {room}", StepLimit), creator.ReadLog());
        joiner.Kill();
        creator.Kill();
    }

    /// <summary>The game window that is not <paramref name="other"/>: with two open, the first found may be either.</summary>
    private static async Task<string> OtherWindowAsync(string other)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < StepLimit)
        {
            var ids = (await XDo.RunAsync(StepLimit, "search", "--sync", "--name", "^KESH$"))
                .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (ids.FirstOrDefault(id => id != other) is { } found)
            {
                return found;
            }

            await Task.Delay(200);
        }

        throw new InvalidOperationException("the second window did not open");
    }

    /// <summary>
    /// Joins the path and text of each object under the join dialog, for a failure message; objects
    /// without a text are left out.
    /// </summary>
    private static string DialogTexts(string treePath)
    {
        var texts = new List<string>();
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(treePath));
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() is { } path && path.Contains("PrivateRoomJoinDlg", StringComparison.Ordinal)
                && o.TryGetProperty("text", out var text))
            {
                texts.Add(path + "=" + text.GetString());
            }
        }

        return string.Join("; ", texts);
    }

    /// <summary>
    /// Finds the share dialog's code in the dumped tree and strips the label before it: with a
    /// prefix of 6 characters, the code starts at index 6. A text without the prefix is passed
    /// over, so the caller gets null and not a wrong code.
    /// </summary>
    private static string? ShownCode(string treePath)
    {
        // A file not there yet, half-written JSON and a missing property all mean the dump is not
        // ready; they end in null, and the caller's loop tries again.
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(treePath));
            foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            {
                if (o.GetProperty("path").GetString() == "Canvas/ShareRoomCodeDlg/dlg/code"
                    && o.TryGetProperty("text", out var text)
                    && text.GetString() is { } shown
                    && shown.StartsWith(Kesh.Game.GameScene.ROOM_CODE_PREFIX, StringComparison.Ordinal))
                {
                    return shown[Kesh.Game.GameScene.ROOM_CODE_PREFIX.Length..];
                }
            }
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or KeyNotFoundException)
        {
            // Read while being written: try again.
        }

        return null;
    }

    [Fact]
    public async Task Quick_clicks_and_a_burst_of_keys_inside_one_frame_are_each_taken_in_order()
    {
        var at = TitleScreenPositions.Read();
        using var kesh = KeshProcess.Start(_dir.Path, ["--seed", "3"]);
        await ExpectAsync(kesh, "Scene TitleScene loaded");
        await ExpectAsync(kesh, "profile editor open");
        // The burst below depends on input being taken as events, so this line is awaited before
        // any is sent.
        await ExpectAsync(kesh, "Input is read as events");
        var window = await XDo.FindWindowAsync(StepLimit);
        await XDo.FocusAsync(window);

        // One xdotool run: the press and release of each click, and every key, reach the window together, and
        // the click on Continue comes right behind the last letter.
        static string Px(float v) => ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var field = at["ProfileLayout/NameField"];
        var next = at["ProfileLayout/ContinueBtn"];
        // The keys spell "Nia K" after three BackSpaces, with no delay between them. If the last
        // click overtook a letter, or a key were lost, the title would show another name and the
        // wait below would fail.
        await XDo.RunAsync(StepLimit, "mousemove", "--window", window, Px(field.X), Px(field.Y), "click", "1",
            "key", "--delay", "0", "BackSpace", "BackSpace", "BackSpace", "shift+n", "i", "a", "space", "shift+k",
            "mousemove", "--window", window, Px(next.X), Px(next.Y), "click", "1");
        await ExpectAsync(kesh, "title shows \"Nia K\"");
        kesh.Kill();
    }

    /// <summary>
    /// Waits up to StepLimit for the line, and fails with the game's error output and whole log,
    /// since the window itself is gone by the time someone reads the result.
    /// </summary>
    private static async Task ExpectAsync(KeshProcess kesh, string line) =>
        Assert.True(await kesh.WaitForLogAsync(line, StepLimit), $"the log never said '{line}'; stderr: {kesh.Error}\nlog:\n{kesh.ReadLog()}");

    /// <summary>
    /// Canvas pixels are used as window pixels, which holds only while the window has the canvas's
    /// size. The pointer moves first, because the press lands wherever it is, and the pause after
    /// the release keeps two clicks in a row apart.
    /// </summary>
    private static async Task ClickAsync(string window, Vector2 canvasPixels)
    {
        await XDo.MoveAsync(window, canvasPixels.X, canvasPixels.Y);
        // A press held a moment, as a hand clicks; quick clicks have a test of their own.
        await XDo.DownAsync();
        await Task.Delay(120);
        await XDo.UpAsync();
        await Task.Delay(120);
    }
}

/// <summary>Where the title scene puts each control, read from the scene itself built headless.</summary>
internal static class TitleScreenPositions
{
    /// <summary>
    /// Keys are paths below "TitleScreen", without that name, such as "ProfileLayout/NameField".
    /// Renaming an object in the scene makes the lookup in the tests throw.
    /// </summary>
    public static Dictionary<string, Vector2> Read()
    {
        var world = new World();
        TitleSceneBuilder.Register(world);
        world.Scenes.Load(TitleScene.TITLE_SCENE);
        var root = world.Find("TitleScreen") ?? throw new InvalidOperationException("no title screen");
        var positions = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        foreach (var dialog in root.Children)
        {
            // Dialogs are built shrunk to nothing; read them at the size they open to.
            if (dialog.Find("dlg") is { } panel)
            {
                // Has to happen before Collect: at a scale of nothing, the controls of a dialog
                // would all be read at one point.
                panel.Transform.LocalScale = Vector3.One;
            }
        }

        Collect(root, string.Empty, positions);
        return positions;
    }

    /// <summary>
    /// Walks the tree depth first and records each object before its children. Siblings of the same
    /// name share a key, and the last one visited keeps it.
    /// </summary>
    private static void Collect(SceneObject o, string path, Dictionary<string, Vector2> positions)
    {
        foreach (var child in o.Children)
        {
            // The empty path of the root adds no slash: "QuitDlg" comes first, then "QuitDlg/dlg",
            // then "QuitDlg/dlg/YesBtn".
            var childPath = path.Length == 0 ? child.Name : path + "/" + child.Name;
            var p = child.Transform.CanvasPosition;
            // Goes through the game's own conversion, so the clicks use the same mapping from
            // canvas units to pixels as its input; the depth plays no part.
            positions[childPath] = InputSystem.ToCanvasPixels(new Vector2(p.X, p.Y));
            Collect(child, childPath, positions);
        }
    }
}
