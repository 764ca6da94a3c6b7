using System.Diagnostics;
using System.Text.Json;
using Kesh.Rooms.Tests.Scenarios;

namespace Kesh.Rooms.Tests.Server;

/// <summary>kesh-server as its own process, started as a service manager would: from some other folder.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _reading;

    private ServerProcess(Process process)
    {
        _process = process;
        _reading = Task.Run(ReadAsync);
    }

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "kesh-server.dll");

    /// <summary>Its output so far, one log entry a line.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public bool HasExited => _process.HasExited;

    /// <param name="workingDirectory">Where it starts; not the program's own folder.</param>
    /// <param name="openFilesLimit">A hard open-files limit set before it starts, or none.</param>
    /// <param name="extra">More command-line settings, each a single word.</param>
    public static ServerProcess Start(string workingDirectory, int? openFilesLimit = null, params string[] extra)
    {
        var server = $"dotnet '{ProgramPath}' --urls=http://127.0.0.1:0 --Rooms:SiloPort={ServerBackend.FreePort()} "
            + $"--Rooms:ClusterId=test-{Guid.NewGuid():N}" + string.Concat(extra.Select(static e => " " + e));
        var start = new ProcessStartInfo("/bin/sh")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(openFilesLimit is { } limit ? $"ulimit -n {limit} && exec {server}" : $"exec {server}");
        return new ServerProcess(Process.Start(start)!);
    }

    /// <summary>The address it listens on, once the host has said where and started.</summary>
    public Task<Uri> ListeningAsync() => _listening.Task.WaitAsync(TimeSpan.FromSeconds(30));

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }

        await _process.WaitForExitAsync();
        await _reading;
        _process.Dispose();
    }

    private async Task ReadAsync()
    {
        var errors = Task.Run(() => _process.StandardError.ReadToEndAsync());
        Uri? listening = null;
        string? line;
        while ((line = await _process.StandardOutput.ReadLineAsync()) is not null)
        {
            lock (_lines)
            {
                _lines.Add(line);
            }

            if (line.Contains("Now listening on: ", StringComparison.Ordinal))
            {
                var address = line[(line.IndexOf("Now listening on: ", StringComparison.Ordinal) + 18)..];
                listening = new Uri(address.Split('"', ' ')[0]);
            }
            else if (line.Contains("Content root path: ", StringComparison.Ordinal) && listening is not null)
            {
                // The last line the host writes as it starts.
                _listening.TrySetResult(listening);
            }
        }

        var rest = await errors;
        _listening.TrySetException(new InvalidOperationException($"kesh-server ended before listening: {rest}"));
    }

    /// <summary>The message of a JSON log entry, or null for a line that is not one.</summary>
    public static string? JsonMessage(string line)
    {
        try
        {
            using var entry = JsonDocument.Parse(line);
            return entry.RootElement.GetProperty("Message").GetString();
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
