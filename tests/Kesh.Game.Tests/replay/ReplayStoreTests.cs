/*
 * Writes small made-up rounds through ReplayStore and checks what stays in the folder and what the
 * listing returns. Each test opens a ReplayFolder, which points the static ReplayStore.folder at a
 * new temporary path until dispose. Because that setting is static, the class shares the
 * GameStatics collection, whose classes xUnit runs one after another.
 */
using System.Collections.Immutable;

namespace Kesh.Game.Tests.replay;

/// <summary>The replays folder keeps the newest rounds whole, and nothing half written is ever listed.</summary>
[Collection("GameStatics")]
public class ReplayStoreTests
{
    /// <summary>
    /// Only the seed differs between rounds, so the seed read back tells which round a file holds.
    /// </summary>
    private static Replay Round(int seed) => new(
        "0.1.0", "2027-01-01 12:00", seed, false, 1,
        [new ReplaySeat(1, "Ana", 1, false), new ReplaySeat(2, "Bo", 2, true)],
        [.. Enumerable.Range(0, CardFaces.DeckSize)],
        new ReplayRules(7, 10, 15, [0, 0, 0, 0]),
        [new ReplayAct(0, ReplayActKind.Open, -1, 0)], [], ReplayEnding.CutShort, "closed", [1, 2]);

    [Fact]
    public void OnlyTheNewestFiftyAreKeptAndEachReadsBackWhole()
    {
        using var folder = new ReplayFolder();
        var start = new DateTime(2027, 1, 1, 12, 0, 0, DateTimeKind.Local);
        for (var i = 0; i < ReplayStore.Kept + 3; i++)
        {
            // Two rounds in one second get a name each.
            Assert.NotNull(ReplayStore.write(Round(i), start.AddSeconds(i / 2), out var error));
            Assert.Null(error);
        }

        var files = folder.Files;
        Assert.Equal(ReplayStore.Kept, files.Count);
        var seeds = files.Select(f => ReplayStore.read(f, out _)!.seed).ToList();
        // Seeds 0, 1 and 2 are the ones dropped, and the list runs newest first, from Kept + 2
        // down to 3.
        Assert.Equal(Enumerable.Range(3, ReplayStore.Kept).Reverse(), seeds);
    }

    [Fact]
    public void AFileLeftHalfWrittenIsNotListedAndAFolderThatCannotBeMadeIsSaid()
    {
        using var folder = new ReplayFolder();
        var now = new DateTime(2027, 1, 1, 12, 0, 0, DateTimeKind.Local);
        var path = ReplayStore.write(Round(1), now, out _)!;
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path.Replace("-001", "-002", StringComparison.Ordinal) + ".partial", bytes[..(bytes.Length / 2)]);
        Assert.Equal([path], folder.Files);

        var blocker = Path.Combine(folder.Path, "not-a-folder");
        File.WriteAllText(blocker, "x");
        // A plain file stands where the folder should be, so write has to return null with a
        // message instead of throwing.
        ReplayStore.folder = blocker;
        Assert.Null(ReplayStore.write(Round(2), now, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
