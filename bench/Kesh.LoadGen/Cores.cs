using System.Diagnostics;
using System.Globalization;

namespace Kesh.LoadGen;

/// <summary>
/// Which processors a run's processes may use. A server pinned to a few cores is an operator's server;
/// a hog spinning beside it is a busy machine. Pinning is done by <c>taskset</c> before the program starts,
/// so every thread of it, and the runtime's idea of how many processors there are, follow.
/// </summary>
internal static class Cores
{
    /// <summary>The processors this process may run on, in order.</summary>
    public static int[] Allowed()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal))
            {
                return ParseList(line["Cpus_allowed_list:".Length..]);
            }
        }

        return Enumerable.Range(0, Environment.ProcessorCount).ToArray();
    }

    /// <summary>A list such as "0-3,9,12-13".</summary>
    /// <exception cref="FormatException">Not such a list.</exception>
    public static int[] ParseList(string list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var cores = new SortedSet<int>();
        foreach (var part in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var dash = part.IndexOf('-', StringComparison.Ordinal);
            var first = int.Parse(dash < 0 ? part : part[..dash], NumberStyles.None, CultureInfo.InvariantCulture);
            var last = dash < 0 ? first : int.Parse(part[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture);
            if (last < first)
            {
                throw new FormatException($"bad processor range {part}");
            }

            for (var c = first; c <= last; c++)
            {
                cores.Add(c);
            }
        }

        return cores.Count == 0 ? throw new FormatException("no processors listed") : [.. cores];
    }

    public static string Format(IEnumerable<int> cores) => string.Join(',', cores);

    /// <summary>
    /// The cores for the servers and their clients (the first <paramref name="wanted"/> of those allowed,
    /// or all when null) and those for a hog beside them: the rest, or, when no core is left over, the same
    /// ones, so the hog then competes with the server for them.
    /// </summary>
    public static (int[] Run, int[] Hog) Split(int[] allowed, int? wanted)
    {
        ArgumentNullException.ThrowIfNull(allowed);
        if (wanted is { } n && (n < 1 || n > allowed.Length))
        {
            throw new ArgumentException($"--cores must be 1 to the {allowed.Length} processors this process may use");
        }

        var run = wanted is { } count ? allowed[..count] : allowed;
        var rest = allowed[run.Length..];
        return (run, rest.Length > 0 ? rest : run);
    }

    /// <summary>The same start, through <c>taskset</c> onto <paramref name="cores"/>; unchanged when null.</summary>
    public static ProcessStartInfo Pin(ProcessStartInfo start, int[]? cores)
    {
        ArgumentNullException.ThrowIfNull(start);
        if (cores is null)
        {
            return start;
        }

        var args = start.ArgumentList.ToList();
        start.ArgumentList.Clear();
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(Format(cores));
        start.ArgumentList.Add(start.FileName);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.FileName = "taskset";
        return start;
    }
}

/// <summary>A busy machine: one spinning thread per core it is pinned to, until disposed.</summary>
internal sealed class Hog : IDisposable
{
    private readonly Process _process;

    private Hog(Process process) => _process = process;

    public static Hog Start(int[] cores)
    {
        var start = Cores.Pin(SelfLaunch.StartInfo(["--hog"]), cores);
        return new Hog(Process.Start(start)!);
    }

    /// <summary>The hog's own process: spins on every processor it may use until its input closes.</summary>
    public static int Spin()
    {
        var stop = 0;
        for (var i = 0; i < Environment.ProcessorCount; i++)
        {
            new Thread(() =>
            {
                while (Volatile.Read(ref stop) == 0)
                {
                    Thread.SpinWait(1000);
                }
            }) { IsBackground = true }.Start();
        }

        Console.In.ReadToEnd();
        Volatile.Write(ref stop, 1);
        return 0;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }

        _process.WaitForExit();
        _process.Dispose();
    }
}
