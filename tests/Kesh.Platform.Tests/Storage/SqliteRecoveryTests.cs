/*
 * Checks that opening a damaged prefs.db keeps it under a dated name with its bytes unchanged,
 * reports this once and starts an empty store that works. WriteBadFile produces the damage, from
 * random bytes or by spoiling a real store, before the store under test opens the folder. A
 * stopped clock fixes the date in the kept file's name, so the tests can state that name in full.
 */
using Kesh.Platform.Storage;
using Microsoft.Extensions.Logging;

namespace Kesh.Platform.Tests.Storage;

/// <summary>A prefs.db that cannot be read is kept aside untouched and the game goes on with a fresh store.</summary>
public sealed class SqliteRecoveryTests
{
    private static readonly DateTimeOffset Moment = new(2026, 3, 4, 5, 6, 7, TimeSpan.Zero);

    public static TheoryData<string> BadFiles => ["random bytes", "truncated database", "database with a garbled page"];

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsKeptAsideAndAFreshStoreTakesOver(string damage)
    {
        using var folder = new TempFolder();
        var path = folder.File(SqliteKeyValueStore.FileName);
        WriteBadFile(folder, damage);
        // Taken before the store opens, because afterwards prefs.db is a new file.
        var badBytes = File.ReadAllBytes(path);
        var walBytes = File.Exists(path + "-wal") ? File.ReadAllBytes(path + "-wal") : null;
        var log = new ListLogger();

        using (var store = new SqliteKeyValueStore(folder.Path, log, new StoppedTime(Moment)))
        {
            var kept = path + ".corrupt-20260304-050607";
            Assert.Equal(kept, store.KeptAsidePath);
            Assert.Equal(badBytes, File.ReadAllBytes(kept));
            if (walBytes is not null)
            {
                // SQLite finds a write-ahead log by the database name plus -wal, so the log has to
                // take the new name too to stay paired.
                Assert.Equal(walBytes, File.ReadAllBytes(kept + "-wal"));
            }

            Assert.NotNull(store.RecoveryNotice);
            Assert.Contains("prefs.db.corrupt-20260304-050607", store.RecoveryNotice, StringComparison.Ordinal);
            var warning = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains(kept, warning.Message, StringComparison.Ordinal);

            Assert.False(store.HasKey("profileID"));
            store.SetInt("profileID", 3);
        }

        using var reopened = new SqliteKeyValueStore(folder.Path, log, new StoppedTime(Moment));
        Assert.Null(reopened.RecoveryNotice);
        Assert.Equal(3, reopened.GetInt("profileID", 0));
        // Still the one entry from the first opening: a healthy reopen logs nothing.
        Assert.Single(log.Entries);
    }

    [Fact]
    public void ASecondBadFileInTheSameSecondDoesNotReplaceTheFirstOneKept()
    {
        using var folder = new TempFolder();
        var path = folder.File(SqliteKeyValueStore.FileName);
        var time = new StoppedTime(Moment);

        File.WriteAllBytes(path, [1, 2, 3]);
        using (var first = new SqliteKeyValueStore(folder.Path, time: time))
        {
            Assert.NotNull(first.KeptAsidePath);
        }

        // The first store left a fresh database here. It is spoiled again while the clock stands
        // still, so the dated name is already taken and -2 is added.
        File.WriteAllBytes(path, [4, 5, 6]);
        using var second = new SqliteKeyValueStore(folder.Path, time: time);

        Assert.Equal(path + ".corrupt-20260304-050607-2", second.KeptAsidePath);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path + ".corrupt-20260304-050607"));
        Assert.Equal([4, 5, 6], File.ReadAllBytes(path + ".corrupt-20260304-050607-2"));
    }

    private static void WriteBadFile(TempFolder folder, string damage)
    {
        var path = folder.File(SqliteKeyValueStore.FileName);
        // A seed fixed by the damage name, 12 for "random bytes", lets a failing case be repeated
        // with the same bytes.
        var random = new Random(damage.Length);
        switch (damage)
        {
            case "random bytes":
                var junk = new byte[8192];
                random.NextBytes(junk);
                File.WriteAllBytes(path, junk);
                junk = new byte[4096];
                random.NextBytes(junk);
                File.WriteAllBytes(path + "-wal", junk);
                break;

            case "truncated database":
                WriteRealStore(folder);
                var whole = File.ReadAllBytes(path);
                // The header at the start survives, but the pages of the second half are gone.
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;

            case "database with a garbled page":
                WriteRealStore(folder);
                var bytes = File.ReadAllBytes(path);
                // Leave the header alone so the file still opens as a database; spoil what follows it.
                var garbage = new byte[4096];
                random.NextBytes(garbage);
                // Overwrites bytes 4096 to 8191. CopyTo throws if the file is shorter than 8192
                // bytes, so WriteRealStore must keep writing enough data.
                garbage.CopyTo(bytes, 4096);
                File.WriteAllBytes(path, bytes);
                break;

            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    // A store with enough in it to span many pages, closed so that everything is in the main file.
    private static void WriteRealStore(TempFolder folder)
    {
        using var store = new SqliteKeyValueStore(folder.Path);
        for (var i = 0; i < 400; i++)
        {
            // 400 values of 101 to 103 characters come to more than 40,000 bytes.
            store.SetString("key" + i, new string('x', 100) + i);
        }
    }
}
