/*
 * Drives a FairTable in process with simple scripted players, catches the replay message it sends
 * one of them, and compares what the game reads from it with the table's own final state. Play
 * produces a round, Rounds caches five of them for the tests, and Read turns one into the game's
 * Replay, which ReplayRun then plays through the rules. Other tests keep a replay on disk, damage
 * it, cut it short or reframe it in the older format. With, WithAct and Swap make the damaged
 * versions from copies, so the cached rounds stay intact.
 */
using System.Collections.Immutable;
using Kesh.Rooms.Fair;
using Kesh.Rooms.Protocol;
using MessagePack;
using Requests = Kesh.Rooms.Fair.FairProtocol.Requests;

namespace Kesh.Game.Tests.replay;

/// <summary>
/// The replay a fair room's server sends at a round's end: rounds played on the server's own table by simple
/// players, read by the game and played again through the rules, act by act, turn digest by turn digest.
/// </summary>
[Collection("GameStatics")]
public class FairReplayTests
{
    /// <summary>
    /// A fixed time handed to keep, so the result does not hang on the clock.
    /// </summary>
    private static readonly DateTime Now = new(2027, 1, 3, 12, 0, 0, DateTimeKind.Local);

    /// <summary>How the players of a round behave, to reach every kind of act between them.</summary>
    private enum Style
    {
        /// <summary>Lays what fits, calls, names colours.</summary>
        Plain,

        /// <summary>Draws now and then though a card fits, so the pile runs out and is shuffled again; forgets a call now and then.</summary>
        Drawing,

        /// <summary>The last seat leaves mid-round; now and then a seat lets its time run out.</summary>
        Leaving,
    }

    /// <summary>
    /// Replay holds the message's decoded arguments as Local received them; Truth is the table's
    /// state once play stopped, against which the replay is measured. LeftOwed tells that a seat
    /// owed a wild draw four left before the colour was named.
    /// </summary>
    private sealed record Round(object?[] Replay, int Local, TableState Truth, bool LeftOwed);

    /// <summary>One round on the server's table; the replay as sent to <paramref name="local"/>.</summary>
    private static Round Play(int seats, int seed, Style style, int local)
    {
        // The table and the players draw from this one generator, so the seed fixes the whole
        // round. One more or one fewer call to it anywhere changes everything that follows.
        var rng = new Random(seed);
        var sent = new List<(int To, string Method, object?[] Args)>();
        var settings = new FairSettings { TurnSeconds = 15, DealSeconds = 0, GapSeconds = 0 };
        // Messages are decoded from their encoded form, so the replay has been through the codec
        // as it would be for a client.
        var table = new FairTable(settings, (to, m) => sent.Add((to, m.Text!, ValueCodec.DecodeArguments(m.Data))), rng.Next);
        var now = TimeSpan.Zero;
        table.Start([.. Enumerable.Range(1, seats)], now);
        void Act(int actor, string method, params object?[] args) => table.Handle(actor, method, args, now);
        var leftOwed = false;
        // Time is simulated at 250 ms a step. The limit of 20,000 steps, at least 5000 s of table
        // time, turns a round that never ends into a failed assertion below instead of a hang.
        for (var step = 0; step < 20_000 && table.State!.phase == TablePhase.Playing; step++)
        {
            now += TimeSpan.FromMilliseconds(250);
            table.Tick(now);
            // Read after the tick, which can itself move the turn on or end the round.
            var s = table.State!;
            var actor = s.currentActor;
            if (actor == TableState.NoActor || s.phase != TablePhase.Playing)
            {
                continue;
            }

            // Requests name the turn they are meant for, so the serial is taken once and used for
            // the whole step. The single roll from 0 to 99 also settles several choices below.
            var serial = s.turnSerial;
            var roll = rng.Next(100);
            if (style == Style.Leaving && step == 30)
            {
                table.Leave(seats, now);
                continue;
            }

            if (style == Style.Leaving && roll < 10)
            {
                // Jumps a whole turn's length ahead, so the tick finds the time run out.
                now += TimeSpan.FromSeconds(settings.TurnSeconds);
                table.Tick(now);
                continue;
            }

            if (s.playable(actor).Count == 0 || (style == Style.Drawing && roll < 30))
            {
                Act(actor, Requests.Draw, serial);
                // The draw may have ended the turn or the round; going on would act in a turn that
                // is over.
                if (!s.isActing(actor) || s.turnSerial != serial || s.phase != TablePhase.Playing)
                {
                    continue;
                }

                // After a draw the player passes if nothing fits or the roll is even. With an odd
                // roll, say 31, it goes on to lay.
                if (s.playable(actor).Count == 0 || roll % 2 == 0)
                {
                    Act(actor, Requests.Pass, serial);
                    continue;
                }
            }

            // Laying from two cards leaves one, so the call has to come before the lay. A Drawing
            // player omits it when the roll divides by three, as 33 does.
            if (s.findSeat(actor)!.cards.Count == 2 && (style != Style.Drawing || roll % 3 != 0))
            {
                Act(actor, Requests.Call, serial);
            }

            // Asked again after any draw, so a card just drawn can be the one laid.
            var card = s.playable(actor)[0];
            Act(actor, Requests.Lay, serial, card);

            // The seat a wild draw four owes leaves before the colour is named: it is dealt none of them.
            if (style == Style.Leaving && seats > 2 && CardFaces.action(card) == ACTION_CARDS.PlusFour && !leftOwed
                && s.phase == TablePhase.Playing)
            {
                // Set before the departure so that this happens at most once in a round.
                leftOwed = true;
                table.Leave(s.penaltyTarget(actor), now);
            }

            // The state is read again because the departure above may have ended the round,
            // leaving no colour to name.
            if (CardFaces.isColourless(card) && table.State!.phase == TablePhase.Playing)
            {
                Act(actor, Requests.Colour, serial, rng.Next(4));
            }
        }

        Assert.True(table.State!.phase != TablePhase.Playing, $"the round of {seats} seats, seed {seed}, did not end");
        // Single also asserts that the local player was sent exactly one replay.
        var replay = sent.Single(m => m.To == local && m.Method == FairProtocol.Messages.Replay).Args;
        return new Round(replay, local, table.State!, leftOwed);
    }

    /// <summary>
    /// Tests pick rounds by position: the first is a plain one for two seats seen by actor 2, the
    /// third a Drawing one for four seats seen by actor 3. Reordering the list or changing a seed
    /// can break them.
    /// </summary>
    private static readonly Lazy<Round[]> Rounds = new(() =>
    [
        Play(2, 1, Style.Plain, 2),
        Play(3, 2, Style.Drawing, 2),
        Play(4, 3, Style.Drawing, 3),
        Play(4, 4, Style.Leaving, 1),
        Play(2, 5, Style.Leaving, 1),
    ]);

    private static Replay Read(Round round, Func<int, ReplaySeat?>? seatOf = null)
    {
        var replay = FairReplay.read(round.Replay, round.Local, seatOf, "2027-01-03 12:00", out var error);
        Assert.True(replay is not null, error);
        return replay!;
    }

    /// <summary>
    /// Agreement of the digests is checked first; then the acts are stepped through again to
    /// compare the final hands, the ranking and the ending with the server's.
    /// </summary>
    [Fact]
    public void Every_round_the_server_played_replays_through_the_rules_to_the_hands_it_ended_with()
    {
        var kinds = new HashSet<ReplayActKind>();
        foreach (var round in Rounds.Value)
        {
            var replay = Read(round);
            var check = ReplayRun.check(replay);
            Assert.True(check.agrees, check.describe($"{replay.seats.Length} seats"));
            kinds.UnionWith(replay.acts.Select(a => a.kind));

            // Seated from this player's own seat on, in the order of play.
            Assert.Equal(round.Local, replay.seats[0].actor);
            var run = ReplayRun.start(replay, out _)!;
            while (run.step())
            {
            }

            foreach (var seat in round.Truth.seats)
            {
                // Sorted on both sides, since the order of cards within a hand is not what is
                // tested.
                Assert.Equal(seat.cards.Order(), run.state.findSeat(seat.actor)!.cards.Order());
            }

            Assert.Equal(round.Truth.ranking(), replay.ranking);
            Assert.Equal(round.Truth.phase == TablePhase.RoundOver, replay.ending == ReplayEnding.Finished);
        }

        // The kinds are gathered over all the rounds, and these must be among them. With the two
        // assertions below this shows that the rare paths really were played; a changed seed that
        // misses one fails here.
        Assert.Superset(
            new HashSet<ReplayActKind>
            {
                ReplayActKind.Shuffle, ReplayActKind.Catch, ReplayActKind.Departed, ReplayActKind.TimeOut,
                ReplayActKind.Colour, ReplayActKind.CallFlag, ReplayActKind.Pass,
            },
            kinds);
        Assert.Contains(Rounds.Value, r => Read(r).ending == ReplayEnding.CutShort);
        Assert.Contains(Rounds.Value, r => r.LeftOwed);
    }

    [Fact]
    public void A_kept_server_replay_reads_back_whole_and_is_offered_with_the_rounds_the_game_kept_itself()
    {
        using var folder = new ReplayFolder();
        var round = Rounds.Value[2];
        // Only actor 3 is given a name and avatar. The others return null and get a plain name
        // such as "Seat 2".
        ReplaySeat? Shown(int actor) => actor == 3 ? new ReplaySeat(3, "Ana", 5, false) : null;
        var path = FairReplay.keep(round.Replay, round.Local, Shown, Now, out var error);
        Assert.True(path is not null, error);

        var (kept, check) = ReplayFolder.Checked(Assert.Single(folder.Files));
        Assert.True(check.agrees, check.describe(path!));
        var read = Read(round, Shown);
        Assert.Equal(read.acts.ToArray(), kept.acts.ToArray());
        Assert.Equal(read.piles.Select(p => p.ToArray()), kept.piles.Select(p => p.ToArray()));
        // Without a shuffled pile in the round, the comparison above would match two empty lists.
        Assert.NotEmpty(kept.piles);
        Assert.Equal(("Ana", 5), (kept.seats[0].name, kept.seats[0].avatar));
        Assert.Equal("Seat 2", kept.seats[1].name);
        Assert.Contains("4 seats online", RecentRounds.describe(kept), StringComparison.Ordinal);
    }

    /// <summary>A server replay changed on its way is refused before it is kept, with the turn where it stops agreeing.</summary>
    public static TheoryData<string, Func<object?[], object?[]>, string> Changed => new()
    {
        { "two cards of a shuffled pile swapped", r => With(r, 6, p => Swap(p, 1, 2)), "differs" },
        { "a shuffled pile short of a card", r => With(r, 6, p => [p[0] - 1, .. p[2..]]), "a shuffle into a pile of" },
        { "a card laid that was another", r => WithAct(r, FairReplayAct.Lay, a => a[3] = (a[3] + 1) % 52), "lays" },
        { "a turn's digest", r => With(r, 5, t => { t[1] ^= 1; return t; }), "differs" },
        { "a hand dealt from another deck", r => With(r, 1, d => Swap(d, 0, 1)), "differs" },
    };

    /// <summary>
    /// Each change keeps the message well formed, so the refusal comes from the rules. A pile
    /// starts with its count, which is why the swap begins at index 1 and the shortened pile lowers
    /// p[0] as it drops p[1].
    /// </summary>
    [Theory]
    [MemberData(nameof(Changed))]
    public void A_server_replay_that_the_rules_do_not_play_to_its_digests_is_not_kept(
        string what, Func<object?[], object?[]> change, string said)
    {
        using var folder = new ReplayFolder();
        var round = Rounds.Value[2];
        // Acts are runs of four numbers with the kind at offset 1. The round must contain a
        // shuffle, or the rows that alter a pile would have none to alter.
        Assert.Contains((int)FairReplayAct.Shuffle, ((int[])round.Replay[4]!).Where((_, i) => i % 4 == 1));
        var path = FairReplay.keep(change(round.Replay), round.Local, _ => null, Now, out var error);
        Assert.True(path is null, what);
        Assert.Contains(said, error, StringComparison.Ordinal);
        // The refusal must come before anything is written.
        Assert.Empty(folder.Files);
    }

    /// <summary>
    /// Covers faults of form, found before any rule is played: too few fields, an actor without a
    /// seat, turn data cut short, and a pile that announces five cards but holds two.
    /// </summary>
    [Fact]
    public void Messages_that_are_not_a_replay_of_this_players_round_are_said_and_not_read()
    {
        var good = Rounds.Value[0].Replay;
        Assert.Null(FairReplay.read(good[..8], 2, null, "", out var error));
        Assert.Equal("not a fair round's replay", error);
        Assert.Null(FairReplay.read(good, 9, null, "", out error));
        Assert.Contains("without this player's actor 9", error, StringComparison.Ordinal);
        Assert.Null(FairReplay.read(With(good, 5, t => t[..^4]), 2, null, "", out error));
        Assert.Equal("a turn without its digest", error);
        Assert.Null(FairReplay.read(With(good, 6, _ => [5, 1, 2]), 2, null, "", out error));
        Assert.Equal("its shuffled piles are of the wrong form", error);
    }

    [Fact]
    public void A_file_of_the_first_format_still_reads_and_replays()
    {
        using var folder = new ReplayFolder();
        var round = Read(Rounds.Value[0]);
        // The piles are emptied because the first format has no part to carry them.
        var v2 = ReplayFile.encode(round with { piles = [] });

        // The same round framed as the first format had it: its payload without the last part.
        var outer = new MessagePackReader(v2);
        // Skips the header, the magic and the version to reach the payload.
        outer.ReadArrayHeader();
        outer.ReadString();
        outer.ReadInt32();
        var payload = System.Buffers.BuffersExtensions.ToArray(outer.ReadBytes()!.Value);
        var inner = new MessagePackReader(payload);
        // Pins the present payload at 14 parts. Adding one to the format fails here first, and the
        // count copied below must remain 13.
        Assert.Equal(14, inner.ReadArrayHeader());
        var first = new System.Buffers.ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(first);
        w.WriteArrayHeader(13);
        for (var i = 0; i < 13; i++)
        {
            // Copies each part's bytes as they are, so the older file differs only in the missing
            // last part.
            w.WriteRaw(inner.ReadRaw());
        }

        // The writer holds bytes back until flushed; WrittenSpan would be incomplete without this.
        w.Flush();
        var file = new System.Buffers.ArrayBufferWriter<byte>();
        var f = new MessagePackWriter(file);
        f.WriteArrayHeader(4);
        f.Write(ReplayFile.Magic);
        f.Write(1);
        f.Write(first.WrittenSpan);
        // The sum is taken over the shortened payload, as the old one would no longer match.
        f.Write(System.Security.Cryptography.SHA256.HashData(first.WrittenSpan));
        f.Flush();

        var read = ReplayFile.decode(file.WrittenMemory, out var error);
        Assert.True(read is not null, error);
        Assert.Equal(round.acts.ToArray(), read!.acts.ToArray());
        Assert.True(ReplayRun.check(read).agrees);
    }

    /// <summary>
    /// The game casts a server kind by its number, so number and name must both correspond. A
    /// number the game lacks prints as digits and fails the comparison.
    /// </summary>
    [Fact]
    public void The_act_kinds_of_the_server_are_the_game_s_own()
    {
        foreach (var kind in Enum.GetValues<FairReplayAct>())
        {
            Assert.Equal(kind.ToString(), ((ReplayActKind)(int)kind).ToString());
        }
    }

    /// <summary>
    /// Clone copies only the outer array, so the chosen field is copied as well before it is
    /// changed. Otherwise the damage would reach the cached round and the tests after it.
    /// </summary>
    private static object?[] With(object?[] replay, int field, Func<int[], int[]> change)
    {
        var copy = (object?[])replay.Clone();
        copy[field] = change([.. (int[])replay[field]!]);
        return copy;
    }

    /// <summary>
    /// Alters the first act of the kind, or nothing if there is none. The range makes a copy of the
    /// four numbers, so they have to be written back.
    /// </summary>
    private static object?[] WithAct(object?[] replay, FairReplayAct kind, Action<int[]> change) => With(replay, 4, acts =>
    {
        for (var i = 0; i < acts.Length; i += 4)
        {
            if (acts[i + 1] == (int)kind)
            {
                var act = acts[i..(i + 4)];
                change(act);
                act.CopyTo(acts, i);
                break;
            }
        }

        return acts;
    });

    /// <summary>
    /// Swaps in place and returns the same array, so it can serve as the result of a change; With
    /// has already made the copy.
    /// </summary>
    private static int[] Swap(int[] values, int a, int b)
    {
        (values[a], values[b]) = (values[b], values[a]);
        return values;
    }
}
