using System.Diagnostics;
using System.Globalization;

namespace Kesh.LoadGen;

internal sealed record ChildResult(long Sent, long Received, long Errors, long Lost, long Reordered, string Histogram);

/// <summary>A client process and what it has reported.</summary>
internal sealed class Child
{
    private readonly Process _process;
    private readonly Task _reading;
    /// <summary>
    /// Written by the reading task and read from the coordinator's thread, hence the Interlocked
    /// access, which also keeps 64-bit reads whole on 32-bit systems.
    /// </summary>
    private long _sent;
    private long _received;
    private long _errors;

    private Child(Process process)
    {
        _process = process;
        _reading = Task.Run(ReadAsync);
    }

    /// <summary>
    /// Null until the client reports its seating; the coordinator takes null as "not ready yet".
    /// </summary>
    public (int Seated, int Total, int Rooms)? Ready { get; private set; }

    public ChildResult? Result { get; private set; }

    /// <summary>Late calls by the tenth of a second of the window they arrived in.</summary>
    public int[] LateBySlot { get; private set; } = [];

    public string FileLimit { get; private set; } = "?";

    public long Sent => Interlocked.Read(ref _sent);

    public long Received => Interlocked.Read(ref _received);

    public long Errors => Interlocked.Read(ref _errors);

    public bool HasExited => _process.HasExited;

    /// <summary>The processor time the client has used so far; zero once it has gone.</summary>
    public TimeSpan Cpu
    {
        get
        {
            try
            {
                return _process.TotalProcessorTime;
            }
            catch (InvalidOperationException)
            {
                return TimeSpan.Zero;
            }
        }
    }

    /// <param name="cores">The cores to pin the client to, or null to leave it free.</param>
    public static Child Start(string[] args, int[]? cores = null)
    {
        var start = SelfLaunch.StartInfo(args);

        // Idle pool threads that spin for work took about a third of each client's processor time, which
        // the server under test then lacked; a client waits on its sockets anyway.
        start.Environment["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = "0";
        return new Child(Process.Start(Cores.Pin(start, cores))!);
    }

    public void Tell(string command)
    {
        // A client that has gone no longer reads its input, so the command is dropped rather than
        // written to a broken pipe.
        if (!_process.HasExited)
        {
            _process.StandardInput.WriteLine(command);
            _process.StandardInput.Flush();
        }
    }

    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }
    }

    public async Task WaitAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await _process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Kill();
        }

        // Output can still be in the pipe after the exit, and the final result may be part of it,
        // so the reader is awaited first. It also uses the process object, which must therefore be
        // disposed last. A line that could not be parsed surfaces here as an exception.
        await _reading.ConfigureAwait(false);
        _process.Dispose();
    }

    private async Task ReadAsync()
    {
        string? line;
        while ((line = await _process.StandardOutput.ReadLineAsync().ConfigureAwait(false)) is not null)
        {
            var parts = line.Split(' ');
            switch (parts[0])
            {
                case "@L":
                    FileLimit = parts[1];
                    break;
                case "@READY":
                    Ready = (Int(parts[1]), Int(parts[2]), Int(parts[3]));
                    break;
                case "@P":
                    Interlocked.Exchange(ref _sent, Long(parts[1]));
                    Interlocked.Exchange(ref _received, Long(parts[2]));
                    Interlocked.Exchange(ref _errors, Long(parts[3]));
                    break;
                case "@S":
                    // "0,3,1" means three late calls in the second tenth of a second and one in
                    // the third. A client with none may send an empty field, which becomes an
                    // empty array.
                    LateBySlot = parts[1].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Int).ToArray();
                    break;
                case "@R":
                    // The histogram stays as text here; the coordinator merges it with those of
                    // the other clients.
                    Result = new ChildResult(Long(parts[1]), Long(parts[2]), Long(parts[3]), Long(parts[4]), Long(parts[5]), parts[6]);
                    break;
                // Anything else goes to standard error, so it does not mix with the tables on
                // standard output.
                default:
                    Console.Error.WriteLine($"client: {line}");
                    break;
            }
        }
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    private static long Long(string s) => long.Parse(s, CultureInfo.InvariantCulture);
}
