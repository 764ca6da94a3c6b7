/*
 * Plays one offline round to get an honest replay, then damages copies of it and looks at the
 * verdict. A table of bad files feeds one test that runs ReplayCommand.check on each and compares
 * its exit code and error text, while a companion test shows that the undamaged round passes. The
 * last test changes acts at random and calls validate, encode, decode and ReplayRun.check
 * directly, so an exception from any of them fails it. The round is shared between the tests,
 * which change only copies.
 */
using System.Collections.Immutable;
using Kesh.Game.Tests.table;
using MessagePack;

namespace Kesh.Game.Tests.replay;

/// <summary>A file that is not a whole, honest replay is refused with its name and what is wrong, and nothing crashes.</summary>
[Collection("GameStatics")]
public class BadReplayTests
{
    /// <summary>
    /// Played on first use and cached. A failure inside is cached as well and thrown again at each
    /// later use, so a round that does not end fails every test that asks for it.
    /// </summary>
    private static readonly Lazy<Replay> Good = new(() =>
    {
        using var folder = new ReplayFolder();
        using (var h = new TableHarness(2, 11, autoPlay: true, frame: 1.0 / 30.0))
        {
            Assert.True(h.RunRound(7200), "the round did not end");
        }

        // The harness is disposed by now, and the folder must hold exactly one file.
        return ReplayStore.read(Assert.Single(folder.Files), out _)!;
    });

    private static byte[] Bytes(Replay r) => ReplayFile.encode(r);

    /// <summary>
    /// Changes only the first act that matches and leaves the given replay as it was. When nothing
    /// matches it fails the test, since an unchanged file would pass the check and hide what the
    /// row is about. The change also receives the replay, so that it can choose a value that suits
    /// the round.
    /// </summary>
    private static Replay WithAct(Replay r, Func<ReplayAct, bool> which, Func<ReplayAct, Replay, ReplayAct> change)
    {
        var i = r.acts.ToList().FindIndex(a => which(a));
        Assert.True(i >= 0, "the round has no such act");
        return r with { acts = r.acts.SetItem(i, change(r.acts[i], r)) };
    }

    /// <summary>A card of the deck that the seat laying at that act does not hold then.</summary>
    private static int NotHeld(ReplayAct lay, Replay r)
    {
        // Steps the rules up to the act but not through it, so the hand below is the one the seat
        // has just before laying.
        var run = ReplayRun.start(r, out _)!;
        while (run.next < r.acts.IndexOf(lay) && run.step())
        {
        }

        var hand = run.state.findSeat(lay.actor)!.cards;
        // The card must also fit the pile, so that the check refuses it for not being held and not
        // for being unplayable.
        return Enumerable.Range(0, CardFaces.DeckSize).First(c => !hand.Contains(c) && run.state.fits(c));
    }

    /// <summary>
    /// Builds the outer frame by hand: magic, version, payload and SHA-256 of the payload. Left
    /// without a sum it writes the right one, so a strange version or payload gets past the
    /// checksum and is refused for its own fault.
    /// </summary>
    private static byte[] Framed(int version, byte[] payload, byte[]? sum = null)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        w.WriteArrayHeader(4);
        w.Write(ReplayFile.Magic);
        w.Write(version);
        w.Write(payload);
        w.Write(sum ?? System.Security.Cryptography.SHA256.HashData(payload));
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// A row holds a name, a maker of the bytes, the exit code and a piece of the error text. The
    /// makers are delegates, so listing the rows does not play the round. Unreadable rows fail
    /// while the file is read; Differs rows are encoded afresh with a matching checksum and fail
    /// only when the rules play them.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, int, string> BadFiles => new()
    {
        { "empty", () => [], ReplayCommand.Unreadable, "empty" },
        { "not a replay", () => "turn 1 seat 0 plays red 3"u8.ToArray(), ReplayCommand.Unreadable, "not a KESH replay" },
        { "truncated", () => Bytes(Good.Value)[..^40], ReplayCommand.Unreadable, "truncated or corrupted" },
        {
            "a byte changed", () =>
            {
                var b = Bytes(Good.Value);
                // One flipped bit keeps the length the same, so only the checksum can tell.
                b[b.Length / 2] ^= 0x20;
                return b;
            },
            ReplayCommand.Unreadable, "corrupted (its checksum does not match)"
        },
        { "too new", () => Framed(ReplayFile.FormatVersion + 1, [0x90]), ReplayCommand.Unreadable, "made by a newer game (replay format 3" },
        { "too large", () => new byte[ReplayFile.MaxFileBytes + 1], ReplayCommand.Unreadable, "too large" },
        { "a whole checksum over nonsense", () => Framed(ReplayFile.FormatVersion, [0x93, 1, 2, 3]), ReplayCommand.Unreadable, "wrong number of parts" },
        {
            "a card order that is not a deck", () => Bytes(Good.Value with { cardOrder = Good.Value.cardOrder.SetItem(0, Good.Value.cardOrder[1]) }),
            ReplayCommand.Unreadable, "its card order is not one whole deck"
        },
        {
            "an act by a seat that is not there", () => Bytes(WithAct(Good.Value, a => a.kind == ReplayActKind.Lay, (a, _) => a with { actor = 9 })),
            ReplayCommand.Unreadable, "names actor 9, who has no seat"
        },
        {
            "a card that was not held", () => Bytes(WithAct(Good.Value, a => a.kind == ReplayActKind.Lay && a.timeMs > 5000, (a, r) => a with { value = NotHeld(a, r) })),
            ReplayCommand.Differs, "a card it does not hold"
        },
        {
            "a card laid out of turn", () => Bytes(WithAct(Good.Value, a => a.kind == ReplayActKind.Lay && a.timeMs > 5000, (a, r) => a with { actor = r.seats.First(s => s.actor != a.actor).actor })),
            ReplayCommand.Differs, "not that seat's turn"
        },
        {
            "another card drawn", () => Bytes(WithAct(Good.Value, a => a.kind == ReplayActKind.Draw, (a, _) => a with { value = (a.value + 1) % CardFaces.DeckSize })),
            ReplayCommand.Differs, "in the file"
        },
        {
            "a digest changed", () => Bytes(WithAct(Good.Value, a => a.kind == ReplayActKind.Turn && a.timeMs > 5000, (a, _) => a with { digest = a.digest ^ 1 })),
            ReplayCommand.Differs, "the same counts, other cards"
        },
        {
            "a draw left out", () =>
            {
                var r = Good.Value;
                var i = r.acts.ToList().FindIndex(a => a.kind == ReplayActKind.Draw);
                // The acts after the missing draw are kept, so the rules run on and meet an act
                // that no longer matches.
                return Bytes(r with { acts = r.acts.RemoveAt(i) });
            },
            ReplayCommand.Differs, "in the file"
        },
        {
            "a won round cut before its end", () => Bytes(Good.Value with { acts = Good.Value.acts.RemoveRange(Good.Value.acts.Length - 3, 3) }),
            ReplayCommand.Differs, "no hand is empty"
        },
    };

    /// <summary>
    /// The path must appear in the error text beside the reason, and nothing may reach the normal
    /// output, so a script can tell a refusal by either stream or by the exit code.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsRefusedWithItsNameAndWhatIsWrong(string what, Func<byte[]> make, int exit, string message)
    {
        using var folder = new ReplayFolder();
        // WriteAllBytes does not create a missing directory.
        Directory.CreateDirectory(folder.Path);
        var path = Path.Combine(folder.Path, "bad.kreplay");
        File.WriteAllBytes(path, make());
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ReplayCommand.check(path, output, error);
        Assert.True(exit == code, $"{what}: exit {code}: {error}{output}");
        Assert.Contains(path, error.ToString(), StringComparison.Ordinal);
        Assert.True(error.ToString().Contains(message, StringComparison.Ordinal), $"{what}: {error}");
        Assert.Empty(output.ToString());
    }

    /// <summary>
    /// Guards the rows above: if the untouched round did not agree, their refusals would prove
    /// nothing about the damage.
    /// </summary>
    [Fact]
    public void TheGoodFileAgreesAndAFileThatIsNotThereIsNamed()
    {
        using var folder = new ReplayFolder();
        Directory.CreateDirectory(folder.Path);
        var path = Path.Combine(folder.Path, "good.kreplay");
        File.WriteAllBytes(path, Bytes(Good.Value));
        var output = new StringWriter();
        Assert.Equal(ReplayCommand.Agrees, ReplayCommand.check(path, output, TextWriter.Null));
        Assert.Contains($"{path}: every turn agrees ({Good.Value.turnCount} turns", output.ToString(), StringComparison.Ordinal);

        var error = new StringWriter();
        Assert.Equal(ReplayCommand.Unreadable, ReplayCommand.check(path + ".gone", TextWriter.Null, error));
        Assert.Contains(path + ".gone: no such file", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void NoActChangedWithinItsRangesMakesTheCheckThrow()
    {
        // Tampering that the format's own checks let through: every such file ends in a verdict, never a crash.
        var good = Good.Value;
        // A fixed seed gives the same tampered files on each run, so a failure can be repeated.
        var random = new Random(25);
        var kinds = Enum.GetValues<ReplayActKind>();
        var verdicts = new Dictionary<bool, int>();
        for (var i = 0; i < 2000; i++)
        {
            var acts = good.acts.ToBuilder();
            // One to three changes, which may fall on the same act.
            for (var n = random.Next(1, 4); n > 0; n--)
            {
                var k = random.Next(acts.Count);
                var a = acts[k];
                // Each arm stays within what the field can hold: a defined kind, an actor with a
                // seat, a value from -1 to DeckSize - 1. A change may happen to write the value
                // already there.
                acts[k] = random.Next(4) switch
                {
                    0 => a with { kind = kinds[random.Next(kinds.Length)] },
                    1 => a with { actor = good.seats[random.Next(good.seats.Length)].actor },
                    2 => a with { value = random.Next(-1, CardFaces.DeckSize) },
                    _ => a with { digest = (ulong)random.NextInt64() },
                };
            }

            if (random.Next(3) == 0)
            {
                acts.RemoveAt(random.Next(acts.Count));
            }

            var replay = good with { acts = acts.ToImmutable() };
            // Files the format refuses are passed over. The others go through encode and decode
            // first, so whatever validate accepts must also survive being written and read.
            if (ReplayFile.validate(replay) is null)
            {
                var check = ReplayRun.check(ReplayFile.decode(ReplayFile.encode(replay), out _)!);
                verdicts[check.agrees] = verdicts.GetValueOrDefault(check.agrees) + 1;
            }
        }

        // Of 2000 files, more than 1000 must pass validate and then disagree; otherwise the loop
        // could succeed by checking almost nothing.
        Assert.True(verdicts.GetValueOrDefault(false) > 1000, "too few tampered files got past the format's checks to mean anything");
    }
}
