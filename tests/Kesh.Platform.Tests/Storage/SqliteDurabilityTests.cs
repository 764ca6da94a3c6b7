/*
 * Checks that a preference write is on disk once its setter has returned, and that several stores
 * can share one folder. The process tests start the writer helper, talk to it through its standard
 * streams, and then open the same folder with a store of their own to compare. The tests within
 * one process open two stores on one folder and check that remembered values give way to the other
 * store's writes. Each test has its own temporary folder, declared first so that it is removed
 * after the stores and processes are disposed.
 */
using System.Diagnostics;
using System.Globalization;
using Kesh.Platform.Storage;

namespace Kesh.Platform.Tests.Storage;

/// <summary>
/// The store on disk under a killed writer and under a second running copy, with real processes
/// (the Kesh.PrefsWriter helper next to the tests).
/// </summary>
public sealed class SqliteDurabilityTests
{
    /// <summary>
    /// One budget for a whole test: its waits share a single token source, so a hanging writer ends
    /// the test instead of blocking it.
    /// </summary>
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task EveryWriteAWriterReportedSurvivesItsKill(int seed)
    {
        // The kill point comes from the seed, so a failure can be run again as it happened.
        var wanted = new Random(seed).Next(1, 1600);
        using var folder = new TempFolder();
        using var child = StartWriter("loop", folder.Path);
        using var timeout = new CancellationTokenSource(ChildTimeout);

        var printed = new List<(string What, int I)>();
        while (printed.Count < wanted)
        {
            var line = await child.StandardOutput.ReadLineAsync(timeout.Token);
            // Null means the writer closed its output, which its endless loop does not do by
            // itself, so its error text is reported.
            if (line is null)
            {
                Assert.Fail($"writer stopped early: {await child.StandardError.ReadToEndAsync(timeout.Token)}");
            }

            // A line such as "f 7" becomes ("f", 7): the kind of write and its round.
            var parts = line.Split(' ');
            printed.Add((parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture)));
        }

        // SIGKILL: no handler, no flush, no clean close of the database.
        child.Kill(entireProcessTree: true);
        // The store is opened only after the process has gone, so the check does not run beside a
        // live writer.
        await child.WaitForExitAsync(timeout.Token);

        using var store = new SqliteKeyValueStore(folder.Path);
        Assert.Null(store.RecoveryNotice);
        foreach (var (what, i) in printed)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            // The writer may have got further than the lines read here. The numbered keys are
            // written once and must match exactly, while "last" is overwritten each round and may
            // be higher. The default of -1 is never written, so a lost value cannot pass. Quarters
            // are exact in a float at this size, so == is enough.
            var kept = what switch
            {
                "i" => store.GetInt("i" + n, -1) == i,
                "f" => store.GetFloat("f" + n, -1f) == i / 4f,
                "s" => store.GetString("s" + n, "") == "v" + n,
                _ => store.GetInt("last", -1) >= i,
            };
            Assert.True(kept, $"seed {seed}: the write '{what} {n}' was reported but is gone after the kill at write {wanted}");
        }
    }

    [Fact]
    public async Task TwoRunningCopiesWritingAtOnceLoseNothing()
    {
        using var folder = new TempFolder();
        const int count = 1000;
        // In burst mode the helper waits for a line on its input before opening the store, so both
        // processes can be running before either touches the folder.
        using var a = StartWriter("burst", folder.Path, "a", count.ToString(CultureInfo.InvariantCulture));
        using var b = StartWriter("burst", folder.Path, "b", count.ToString(CultureInfo.InvariantCulture));
        using var timeout = new CancellationTokenSource(ChildTimeout);

        // Both create the file and write at the same moment, as two copies of the game started together.
        await a.StandardInput.WriteLineAsync("go");
        await b.StandardInput.WriteLineAsync("go");
        await a.StandardInput.FlushAsync();
        await b.StandardInput.FlushAsync();

        foreach (var child in new[] { a, b })
        {
            var output = await child.StandardOutput.ReadToEndAsync(timeout.Token);
            var errors = await child.StandardError.ReadToEndAsync(timeout.Token);
            await child.WaitForExitAsync(timeout.Token);
            Assert.True(child.ExitCode == 0, $"writer failed ({child.ExitCode}): {errors}");
            Assert.Equal("done", output.Trim());
        }

        using var store = new SqliteKeyValueStore(folder.Path);
        // Each copy writes under its own prefix, so a wrong value here is a lost write and not one
        // copy overwriting the other.
        for (var i = 1; i <= count; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            Assert.Equal(i, store.GetInt("a" + n, -1));
            Assert.Equal(i, store.GetInt("b" + n, -1));
        }
    }

    [Fact]
    public void TwoOpenStoresOnOneFileSeeEachOthersWritesAtOnce()
    {
        using var folder = new TempFolder();
        using var first = new SqliteKeyValueStore(folder.Path);
        using var second = new SqliteKeyValueStore(folder.Path);

        for (var i = 0; i < 50; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            first.SetInt("first" + n, i);
            second.SetString("second" + n, n);
            // The same key changes each round after the second store has read it, so an outdated
            // remembered value would show as i - 1.
            first.SetInt("shared", i);
            Assert.Equal(n, first.GetString("second" + n, ""));
            Assert.Equal(i, second.GetInt("first" + n, -1));
            Assert.Equal(i, second.GetInt("shared", -1));
        }

        second.DeleteAll();
        Assert.False(first.HasKey("shared"));
    }

    [Fact]
    public void A_key_read_again_comes_from_memory_until_either_store_writes_it()
    {
        using var folder = new TempFolder();
        using var mine = new SqliteKeyValueStore(folder.Path);
        using var other = new SqliteKeyValueStore(folder.Path);
        mine.SetInt("sfx", 1);
        mine.SetString("name", "Zoë");
        // These reads come before the measurement, so that the loop finds both keys already in
        // memory.
        Assert.Equal(1, mine.GetInt("sfx", -1));
        Assert.Equal("Zoë", mine.GetString("name", ""));

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(1, mine.GetInt("sfx", -1));
            Assert.Equal("Zoë", mine.GetString("name", ""));
            Assert.Equal(-1, mine.GetInt("absent", -1));
        }

        // The first look at the absent key reads the file; every later one, like the others, is free.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // One more read of a missing key must leave the total unchanged, which shows that absence
        // is remembered too. The total itself need not be zero.
        mine.GetInt("absent", -1);
        Assert.Equal(allocated, GC.GetAllocatedBytesForCurrentThread() - before);

        other.SetInt("sfx", 0);
        Assert.Equal(0, mine.GetInt("sfx", -1));
        // The remembered absence must also give way when the other store creates the key.
        other.SetString("absent", "here now");
        Assert.Equal("here now", mine.GetString("absent", ""));
        mine.SetFloat("sfx", 0.5f);
        // The key now holds a float, so reading it as an int gives the default and not a converted
        // 0.
        Assert.Equal(-1, mine.GetInt("sfx", -1));
        Assert.Equal(0.5f, other.GetFloat("sfx", 0f));
        Assert.Equal(0.5f, mine.GetFloat("sfx", 0f));
        other.DeleteAll();
        Assert.Equal("", mine.GetString("name", ""));
    }

    /// <summary>
    /// Runs the helper's dll through the dotnet host: the one named by the environment if set,
    /// otherwise the one found on the path. Each argument is passed separately, so a folder with
    /// spaces needs no quoting. The caller owns the process and disposes it.
    /// </summary>
    private static Process StartWriter(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Kesh.PrefsWriter.dll");
        Assert.True(File.Exists(dll), $"missing {dll}");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("could not start the writer");
    }
}
