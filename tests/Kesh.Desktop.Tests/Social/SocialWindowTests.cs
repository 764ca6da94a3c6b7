/*
 * Plays a whole login story against the real game process: the first run logs in, the second finds
 * the login kept and logs out, the third starts as a guest. The runs share one data folder, one
 * config folder, one private keyring and one fake graph service, so what carries over is what the
 * game stored itself. Input goes through XDo at positions from TitleScreenPositions, and progress
 * is read from the game's log. At the end the files and command lines are searched for the access
 * token.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Kesh.Game;

namespace Kesh.Desktop.Tests.Social;

/// <summary>
/// The social login in the real window, by real X input, against the fake graph service and a keyring
/// of its own: log in from the profile editor, see the name and picture, start again and see them
/// again, log out and see the guest.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SocialWindowTests : IDisposable
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Bounds each wait for a log line or for the window; RunLimit bounds the wait for a process to
    /// exit.
    /// </summary>
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(20);

    private readonly TempDir _dir = new();
    /// <summary>
    /// Filled by Start, one entry for each run, and searched for the token at the end.
    /// </summary>
    private readonly List<string> _commandLines = [];

    public SocialWindowTests(DisplayCheck display)
    {
        ArgumentNullException.ThrowIfNull(display);
        display.Require();
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task A_login_approved_on_the_service_is_kept_in_the_keyring_across_a_restart_and_logout_brings_back_the_guest()
    {
        var missing = PrivateKeyring.Missing();
        // A missing tool fails the test by name rather than skipping it.
        Assert.True(missing is null, $"the keyring test needs {missing}: ./test.sh installs gnome-keyring, libsecret-1-0 and dbus");
        await using var graph = await FakeGraphService.StartAsync();
        using var keyring = await PrivateKeyring.StartAsync(Directory.CreateDirectory(_dir.File("keyring")).FullName);
        var data = Directory.CreateDirectory(_dir.File("data")).FullName;
        var config = Directory.CreateDirectory(_dir.File("config")).FullName;
        // The game reads its app id, client token and service address from this file, which is how
        // it comes to talk to the fake service.
        File.WriteAllText(Path.Combine(config, GameSettings.FILE_NAME), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            [GameSettings.SOCIAL_APP_ID] = FakeGraphService.AppId,
            [GameSettings.SOCIAL_CLIENT_TOKEN] = FakeGraphService.ClientToken,
            [GameSettings.SOCIAL_GRAPH_URL] = graph.BaseUrl,
        }));
        // SSL_CERT_FILE makes the game accept the fake service's certificate, and the bus address
        // leads it to the private keyring instead of the desktop's.
        var environment = new Dictionary<string, string?>
        {
            ["KESH_CONFIG_DIR"] = config,
            ["SSL_CERT_FILE"] = graph.WritePem(_dir.File("graph.pem")),
            ["DBUS_SESSION_BUS_ADDRESS"] = keyring.Address,
        };
        var at = TitleScreenPositions.Read();

        using (var first = Start(data, ["--seed", "5"], environment))
        {
            // With an empty data folder the profile editor opens without a click; the second run
            // has to click the profile chip to get there.
            await ExpectAsync(first, "profile editor open");
            await ExpectAsync(first, "social client ready; logged in False; login kept True");
            var window = await XDo.FindWindowAsync(StepLimit);
            await XDo.FocusAsync(window);
            await ClickAsync(window, at["ProfileLayout/LoginBtn"]);
            await ExpectAsync(first, "dialog LoginDlg open");
            // Approved only once the dialog is open, so the login is seen waiting for the user
            // first.
            graph.Approve();
            await ExpectAsync(first, "social login succeeded; login kept True");
            await ExpectAsync(first, "social picture shown in profilePic");
            await ExpectAsync(first, "title shows \"Ada\"");
            await QuitAsync(first, window, at);
        }

        // Removed between runs, since a line such as the title showing "Ada" left over from the
        // first run would satisfy a wait in the second.
        File.Delete(Path.Combine(data, "kesh.log"));
        using (var second = Start(data, ["--seed", "5"], environment))
        {
            // The first run ended in between, so being logged in here can only come from the
            // keyring.
            await ExpectAsync(second, "social client ready; logged in True; login kept True");
            await ExpectAsync(second, "social picture shown in profilePic");
            await ExpectAsync(second, "title shows \"Ada\"");
            var window = await XDo.FindWindowAsync(StepLimit);
            await XDo.FocusAsync(window);
            await Task.Delay(300);
            await XDo.KeyAsync("F12");
            // Waits for the file to be reported as saved before opening it.
            await ExpectAsync(second, "Screenshot saved");
            var shot = Path.Combine(data, "screenshots", "kesh-001.png");
            using (var picture = new Picture(shot))
            {
                var p = at["TitleLayout/ProfileChip/profilePic"];
                var c = picture[(int)p.X, (int)p.Y];
                var (r, g, b) = FakeGraphService.PictureColour;
                // Allows each channel to be off by up to 11, so a red of 20 passes from 9 to 31.
                // The canvas position is used directly as the pixel in the screenshot.
                Assert.True(Math.Abs(c.R - r) < 12 && Math.Abs(c.G - g) < 12 && Math.Abs(c.B - b) < 12,
                    $"the title picture is ({c.R}, {c.G}, {c.B}), not the social picture's colour");
            }

            File.Copy(shot, _dir.File("logged-in.png"));
            await ClickAsync(window, at["TitleLayout/ProfileChip"]);
            await ExpectAsync(second, "profile editor open");
            await ClickAsync(window, at["ProfileLayout/LoginBtn"]);
            await ExpectAsync(second, "social logout done");
            // Ends at "avatars/" because any of the built-in avatars will do.
            await ExpectAsync(second, "title shows \"Guest\" with avatars/");
            await QuitAsync(second, window, at);
        }

        File.Delete(Path.Combine(data, "kesh.log"));
        // This run takes its screenshot and ends by itself, so it is only waited for, with no
        // window found and no button clicked.
        using (var third = Start(data, ["--seed", "5", "--screenshot", _dir.File("after-logout.png"), "--after", "2"], environment))
        {
            await ExpectAsync(third, "social client ready; logged in False; login kept True");
            var done = await third.WaitAsync(RunLimit);
            Assert.True(done.ExitCode == 0, $"exit {done.ExitCode}; stderr: {done.Error}");
        }

        // The token is in no file of the game's, the keyring's own files included, and on no command line.
        var token = Encoding.UTF8.GetBytes(graph.AccessToken);
        foreach (var folder in (string[])[data, config, keyring.Folder])
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                // IndexOf gives -1 when the token is absent; 0 would already be a find, at the
                // very start of the file.
                Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf(token) < 0, $"the token is in the clear in {file}");
            }
        }

        // Makes sure the check on the next line looks at all three runs and does not pass on an
        // empty list.
        Assert.Equal(3, _commandLines.Count);
        Assert.All(_commandLines, line => Assert.DoesNotContain(graph.AccessToken, line, StringComparison.Ordinal));
        // Only the first run asked for a device code; the second used the kept login and the third
        // never tried.
        Assert.Equal(1, graph.CodesIssued);
    }

    private KeshProcess Start(string data, string[] args, Dictionary<string, string?> environment)
    {
        var kesh = KeshProcess.Start(data, args, environment);
        // Read right after the start, because the entry in /proc goes away with the process. The
        // kernel separates arguments with NUL characters, which become spaces here.
        _commandLines.Add(File.ReadAllText($"/proc/{kesh.Id}/cmdline").Replace('\0', ' '));
        return kesh;
    }

    /// <summary>
    /// Expects the title screen to be showing, and passes only if the game confirms the quit dialog
    /// and exits with code 0.
    /// </summary>
    private static async Task QuitAsync(KeshProcess kesh, string window, Dictionary<string, Vector2> at)
    {
        // The code dialog's shade goes with its closing tween.
        await Task.Delay(600);
        await ClickAsync(window, at["TitleLayout/QuitBtn"]);
        await ExpectAsync(kesh, "dialog QuitDlg open");
        await ClickAsync(window, at["QuitDlg/dlg/YesBtn"]);
        var quit = await kesh.WaitAsync(RunLimit);
        Assert.True(quit.ExitCode == 0, $"exit {quit.ExitCode}; stderr: {quit.Error}");
    }

    private static async Task ExpectAsync(KeshProcess kesh, string line) =>
        Assert.True(await kesh.WaitForLogAsync(line, StepLimit), $"the log never said '{line}'; stderr: {kesh.Error}\nlog:\n{kesh.ReadLog()}");

    /// <summary>
    /// Holds the button for 120 ms and pauses as long after it, so that the game, which reads input
    /// as it draws frames, can see press and release apart and react before the next action.
    /// </summary>
    private static async Task ClickAsync(string window, Vector2 canvasPixels)
    {
        await XDo.MoveAsync(window, canvasPixels.X, canvasPixels.Y);
        await XDo.DownAsync();
        await Task.Delay(120);
        await XDo.UpAsync();
        await Task.Delay(120);
    }
}
