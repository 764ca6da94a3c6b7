using System.Diagnostics;
using System.Text;

namespace Kesh.Desktop.Tests;

/// <summary>The finished run of one child process: its exit code and what it printed.</summary>
internal sealed record ProcessResult(int ExitCode, string Output, string Error);

/// <summary>
/// Runs the built program (kesh.dll beside the tests) as a child process with its own data folder. Every
/// wait has a time-out, and a child still running at the end is killed with its whole tree.
/// </summary>
internal sealed class KeshProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();

    private KeshProcess(Process process) => _process = process;

    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "kesh.dll");

    public string DataDir { get; private init; } = string.Empty;

    public int Id => _process.Id;

    public string LogPath => Path.Combine(DataDir, "kesh.log");

    /// <summary>Starts kesh with <paramref name="args"/>; --data-dir is added, pointing at <paramref name="dataDir"/>.</summary>
    public static KeshProcess Start(string dataDir, IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(DllPath);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        var list = args.ToList();

        // Ads stay off unless a test is about them: a server left on the default port must not paint over others' pictures.
        if (!list.Any(a => a.StartsWith("adsEnabled=", StringComparison.Ordinal) || a.StartsWith("adServer=", StringComparison.Ordinal)))
        {
            info.ArgumentList.Add("--setting");
            info.ArgumentList.Add("adsEnabled=false");
        }

        foreach (var a in list)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";

        // A click on an ad hands its address to a program that opens nothing.
        info.Environment["KESH_BROWSER"] = "true";
        if (environment is not null)
        {
            foreach (var (k, v) in environment)
            {
                if (v is null)
                {
                    info.Environment.Remove(k);
                }
                else
                {
                    info.Environment[k] = v;
                }
            }
        }

        var process = new Process { StartInfo = info };
        var kesh = new KeshProcess(process) { DataDir = dataDir };
        process.OutputDataReceived += (_, e) => Append(kesh._out, e.Data);
        process.ErrorDataReceived += (_, e) => Append(kesh._err, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return kesh;
    }

    /// <summary>Runs kesh to its end, killing it if it takes longer than <paramref name="timeout"/>.</summary>
    public static async Task<ProcessResult> RunAsync(string dataDir, IEnumerable<string> args, TimeSpan timeout,
        IDictionary<string, string?>? environment = null)
    {
        using var kesh = Start(dataDir, args, environment);
        return await kesh.WaitAsync(timeout);
    }

    public async Task<ProcessResult> WaitAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            Kill();
            throw new TimeoutException($"kesh did not finish within {timeout.TotalSeconds:0} s; stderr: {Error}");
        }

        // The exit can be seen before the last lines of output are read.
        _process.WaitForExit();
        return new ProcessResult(_process.ExitCode, Output, Error);
    }

    public string Output
    {
        get
        {
            lock (_out)
            {
                return _out.ToString();
            }
        }
    }

    public string Error
    {
        get
        {
            lock (_err)
            {
                return _err.ToString();
            }
        }
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Waits until the log has a line containing <paramref name="text"/>; false after the time-out or if kesh ended first.</summary>
    public async Task<bool> WaitForLogAsync(string text, TimeSpan timeout)
    {
        var until = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
        {
            if (ReadLog().Contains(text, StringComparison.Ordinal))
            {
                return true;
            }

            if (_process.HasExited)
            {
                return ReadLog().Contains(text, StringComparison.Ordinal);
            }

            await Task.Delay(50);
        }

        return false;
    }

    public string ReadLog()
    {
        if (!File.Exists(LogPath))
        {
            return string.Empty;
        }

        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void Kill()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Never started or already gone.
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static void Append(StringBuilder sb, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (sb)
        {
            sb.AppendLine(line);
        }
    }
}
