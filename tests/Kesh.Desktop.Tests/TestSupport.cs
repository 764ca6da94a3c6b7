using System.Diagnostics;
using Raylib_cs;

namespace Kesh.Desktop.Tests;

/// <summary>A fresh folder under the system's temporary folder, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kesh-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child still closing may hold a file for a moment; the temporary folder is cleaned anyway.
        }
    }
}

/// <summary>Real X input through xdotool, each call bounded by a time-out.</summary>
internal static class XDo
{
    public static async Task<string> RunAsync(TimeSpan timeout, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start");
        using var cts = new CancellationTokenSource(timeout);
        var stdout = p.StandardOutput.ReadToEndAsync(cts.Token);
        var stderr = p.StandardError.ReadToEndAsync(cts.Token);
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish within {timeout.TotalSeconds:0} s");
        }

        var output = await stdout;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {await stderr}");
        }

        return output;
    }

    /// <summary>The id of the game's window, waiting for it to appear.</summary>
    public static async Task<string> FindWindowAsync(TimeSpan timeout)
    {
        var ids = await RunAsync(timeout, "search", "--sync", "--name", "^KESH$");
        return ids.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
    }

    /// <summary>The window of one game process, waiting for it to appear.</summary>
    public static async Task<string> FindWindowOfAsync(int pid, TimeSpan timeout)
    {
        var ids = await RunAsync(timeout, "search", "--sync", "--all", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^KESH$");
        return ids.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
    }

    public static Task MoveAsync(string window, float x, float y) =>
        RunAsync(Short, "mousemove", "--window", window, ((int)x).ToString(), ((int)y).ToString());

    public static Task DownAsync() => RunAsync(Short, "mousedown", "1");

    public static Task UpAsync() => RunAsync(Short, "mouseup", "1");

    public static Task FocusAsync(string window) => RunAsync(Short, "windowfocus", "--sync", window);

    public static Task KeyAsync(string key) => RunAsync(Short, "key", key);

    private static TimeSpan Short => TimeSpan.FromSeconds(10);
}

/// <summary>A PNG read back with the window library's image loader, which needs no window.</summary>
internal sealed class Picture : IDisposable
{
    private Image _image;

    public Picture(string path)
    {
        Assert.True(System.IO.File.Exists(path), $"no picture at {path}");
        _image = Raylib.LoadImage(path);
        Assert.True(_image.Width > 0, $"{path} is not a readable PNG");
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public Color this[int x, int y] => Raylib.GetImageColor(_image, x, y);

    /// <summary>How many pixels of one row, from x0 to x1, satisfy the test.</summary>
    public int CountInRow(int y, int x0, int x1, Func<Color, bool> test)
    {
        var n = 0;
        for (var x = x0; x <= x1; x++)
        {
            if (test(this[x, y]))
            {
                n++;
            }
        }

        return n;
    }

    public void Dispose()
    {
        if (_image.Width > 0)
        {
            Raylib.UnloadImage(_image);
            _image = default;
        }
    }
}

/// <summary>Window tests share one X display, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayCheck>
{
    public const string Name = "Window";
}

/// <summary>Fails the window tests at once, with the way out, when there is no X display to open windows on.</summary>
public sealed class DisplayCheck
{
    public DisplayCheck()
    {
        Display = Environment.GetEnvironmentVariable("DISPLAY");
    }

    public string? Display { get; }

    public void Require()
    {
        Assert.False(string.IsNullOrEmpty(Display),
            "DISPLAY is not set: the window tests need an X display. Run ./test.sh, which starts Xvfb and installs xdotool.");
    }
}
