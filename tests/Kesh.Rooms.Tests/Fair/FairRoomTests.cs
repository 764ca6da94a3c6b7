/*
 * Plays fair rounds end to end: it starts a server, connects protocol clients to it and compares
 * what they recorded. The round tests go through Seat, which opens a wire, builds a FairPlayer and
 * joins it to the room, one seat at a time; they then wait for the players' Ended tasks and check
 * orders, revealed hands and faults across the clients. The room tests drive FairWire directly and
 * read answers with Next, which consumes the inbox, so messages must be asked for in the order
 * they arrive. Settings passed at the start shorten or stretch the deal, gap and turn to suit the
 * case.
 */
using Kesh.Rooms.Fair;
using Kesh.Rooms.Protocol;
using Kesh.Rooms.Tests.Scenarios;
using Requests = Kesh.Rooms.Fair.FairProtocol.Requests;

namespace Kesh.Rooms.Tests.Fair;

/// <summary>Fair rooms over the real server on 127.0.0.1, with clients that speak the protocol byte by byte.</summary>
public sealed class FairRoomTests
{
    private const string Version = "v-fair";
    /// <summary>
    /// Bounds the wait for a whole round and for the planned cut, so that a stuck table fails the
    /// test with a timeout instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan RoundLimit = TimeSpan.FromSeconds(90);

    // With no pause between turns the bots play far faster than a person, past the limit on requests.
    private static readonly string[] Unhurried = ["--Rooms:Limits:CallsPerSecond=10000", "--Rooms:Limits:CallBurst=10000"];

    /// <summary>
    /// Player 0 serves as the reference: its order, revealed hands and replay are checked for
    /// sense, and the other clients must then match them.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public async Task A_whole_fair_round_ends_with_one_result_on_every_client(int seats)
    {
        await using var server = await ServerBackend.StartAsync(
            [.. Unhurried, "--Rooms:Fair:DealSeconds=0", "--Rooms:Fair:GapSeconds=0"]);
        var players = await Seat(server, seats, i => new FairPlayer(i.Wire, i.Name));
        try
        {
            await Play(players);

            var first = players[0];
            Assert.NotNull(first.Order);
            Assert.Equal(seats, first.Order.Length);
            // The first in the win order went out, so its revealed hand must be empty.
            Assert.Empty(first.Revealed[first.Order[0]]);
            foreach (var p in players)
            {
                Assert.Empty(p.Wire.Faults);
                Assert.Empty(p.Violations);
                Assert.Empty(p.Refusals);
                Assert.Equal(first.Order, p.Order);
                // Sorting by actor keeps the order in which a client filled its dictionary out of
                // the comparison.
                Assert.Equal(first.Revealed.OrderBy(r => r.Key), p.Revealed.OrderBy(r => r.Key));
            }

            // A card can be in one hand only, so the number of revealed cards must equal the
            // number of distinct ones.
            var held = first.Revealed.Values.SelectMany(h => h).ToList();
            Assert.Equal(held.Count, held.Distinct().Count());
            foreach (var p in players)
            {
                AssertReplayOf(p, first.Replay!);
            }
        }
        finally
        {
            await Dispose(players);
        }
    }

    /// <summary>
    /// The seat at index 1, which is actor 2, sends the forgeries while the other two just play.
    /// Each forgery adds one entry to expected and one to forged, so the lists line up by position
    /// and a single comparison at the end checks the answers.
    /// </summary>
    [Fact]
    public async Task A_hostile_member_learns_no_hidden_card_and_every_forged_act_is_refused_with_the_table_unchanged()
    {
        // Short turns, so that the clock's act over the network is part of the round; a deal pause
        // long enough to forge an act before the first turn.
        await using var server = await ServerBackend.StartAsync(
            [.. Unhurried, "--Rooms:Fair:DealSeconds=2", "--Rooms:Fair:GapSeconds=0", "--Rooms:Fair:TurnSeconds=3"]);
        var expected = new List<FairRefusal>();
        var forged = new List<FairRefusal>();
        var drawOfTwoDone = false;
        async Task Forge(FairPlayer p, FairRefusal expect, string method, params object?[] args)
        {
            expected.Add(expect);
            forged.Add(await p.Forge(method, args));
        }

        var players = await Seat(server, 3, i => i.Index != 1 ? new FairPlayer(i.Wire, i.Name) : new FairPlayer(i.Wire, i.Name)
        {
            AtDeal = p => Forge(p, FairRefusal.NotYourTurn, Requests.Lay, 0, p.Hand[0]),
            AtOthersTurn = async p =>
            {
                // Another seat's turn moves the table on meanwhile, so only the answer is checked.
                await p.Wire.Call(Requests.Lay, p.Serial, p.Hand[0]);
                expected.Add(FairRefusal.NotYourTurn);
                // The refusal code arrives as a boxed int, so it is unboxed as int before it
                // becomes a FairRefusal.
                forged.Add((FairRefusal)(int)(await p.Expect(FairProtocol.Messages.Refused))[0]!);
            },
            AtTurn = async (p, turn) =>
            {
                // Six forgeries in one turn, each drawing a different refusal. None of them may
                // use up the turn, since the later ones rely on p.Serial still naming it.
                if (turn == 1)
                {
                    var other = p.Counts.Keys.First(a => a != p.Me);
                    await Forge(p, FairRefusal.NotHeld, Requests.Lay, p.Serial, p.Unseen());
                    await Forge(p, FairRefusal.ColourNotDue, Requests.Colour, p.Serial, 2);
                    await Forge(p, FairRefusal.CatchNotDue, Requests.Catch, p.Serial, other);
                    // The seat is the right one but the serial names the turn before, so the act
                    // counts as out of turn.
                    await Forge(p, FairRefusal.NotYourTurn, Requests.Lay, p.Serial - 1, p.Hand[0]);
                    // Members of a classic room send this call to one another; a fair room refuses
                    // it as NotAllowed instead of relaying it.
                    await Forge(p, FairRefusal.NotAllowed, "onCardDroppedByOtherPlayer", p.Me, 0, 1, 0, 1);
                    await Forge(p, FairRefusal.Malformed, Requests.Lay, p.Serial, "the red 1");
                }

                // A draw of two, where the first is allowed and leaves the turn open: a fitting card in hand.
                if (!drawOfTwoDone && p.FirstFit() is not null)
                {
                    // Set before the first await, so the double draw is tried in one turn only.
                    drawOfTwoDone = true;
                    await p.Wire.Call(Requests.Draw, p.Serial);
                    // Seeing the drawn card proves that the first draw was carried out. Without a
                    // fitting card that draw could have ended the turn, and the second would be
                    // refused as NotYourTurn instead.
                    await p.Expect(FairProtocol.Messages.Cards);
                    await Forge(p, FairRefusal.DrawNotAllowed, Requests.Draw, p.Serial);
                }
            },
            IdleTurns = { 3 },
        });
        try
        {
            await Play(players);

            var hostile = players[1];
            // Guards against a round in which no turn offered a fitting card, which would leave
            // the second draw untested.
            Assert.True(drawOfTwoDone);
            Assert.Equal(expected, forged);
            // The seat sits out the turn listed in IdleTurns, so with turns of 3 seconds the clock
            // must have acted for it.
            Assert.Contains(hostile.Me, hostile.TimeUps);
            foreach (var p in players)
            {
                Assert.Empty(p.Wire.Faults);
                Assert.Empty(p.Violations);
                Assert.NotNull(p.Order);
            }

            // An empty list of violations says something only if the hostile client really
            // received a good amount of traffic.
            Assert.True(hostile.Wire.Received.Length > 1000);
        }
        finally
        {
            await Dispose(players);
        }
    }

    /// <summary>
    /// Actor 2 drops its connection in its second turn. The other two watch the clock play that
    /// seat until a new client takes it over with the old actor number and token, and all three
    /// must agree on the end.
    /// </summary>
    [Fact]
    public async Task A_member_cut_mid_round_is_played_by_the_clock_and_back_with_its_token_gets_its_own_view_and_plays_on()
    {
        await using var server = await ServerBackend.StartAsync(
            [.. Unhurried, "--Rooms:Fair:DealSeconds=0", "--Rooms:Fair:GapSeconds=0", "--Rooms:Fair:TurnSeconds=2"]);
        var players = await Seat(server, 3, i => new FairPlayer(i.Wire, i.Name) { CutAtTurn = i.Index == 1 ? 2 : null });
        var (first, leaver, third) = (players[0], players[1], players[2]);
        FairPlayer? back = null;
        try
        {
            await leaver.Cut.WaitAsync(RoundLimit);
            // The hand is copied at the cut, to be compared later with the view sent on return.
            var (actor, hand) = (leaver.Me, leaver.Hand.ToArray());
            await leaver.Wire.DisposeAsync();

            // Away, its seat stays in play and the clock takes its turn.
            await Until(() => first.Away.Contains(actor) && third.Away.Contains(actor) && first.TimeUps.Contains(actor));
            // The list covers the seat's whole round. Cards it laid before the cut do no harm
            // here, since they are no longer in the copied hand.
            var laidMeanwhile = first.Laid.Where(l => l.Actor == actor).Select(l => l.Card).ToArray();
            Assert.Empty(leaver.Refusals);

            back = new FairPlayer(await FairWire.OpenAsync(server.HubUri, Version, leaver.Name), leaver.Name);
            // Reading starts before the rejoin is sent, so a running loop is there to take the
            // answer and complete Joined.
            var run = back.RunAsync();
            await back.Wire.RejoinRoom(leaver.RoomName, actor, leaver.Token);
            await back.Joined.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal(actor, back.Me);
            await Task.WhenAll(first.Ended, third.Ended, back.Ended).WaitAsync(RoundLimit);

            // Its view: its own hand, which holds every card it had but those laid for it since; the others as counts.
            var view = back.FirstView!;
            // The view is read by position: seats at 0, the member's own cards at 1, card counts
            // in seat order at 2, the actor to play at 7 and the milliseconds left at 12.
            var (seats, own, counts) = ((int[])view[0]!, (int[])view[1]!, (int[])view[2]!);
            Assert.Equal([first.Me, actor, third.Me], seats);
            Assert.Equal(own.Length, counts[1]);
            // Subset takes the larger set first. If the hand was a, b, c and the clock laid b,
            // then a and c must still be held, while cards drawn meanwhile may come on top.
            Assert.Subset(own.ToHashSet(), hand.Except(laidMeanwhile).ToHashSet());
            var (current, left) = ((int)view[7]!, (int)view[12]!);
            // With -1 nobody is to play, as in the pause between turns, and no time is left.
            // Otherwise 1 to 2000 ms remain, the upper bound being the 2-second turn set above.
            Assert.True(current == -1 ? left == 0 : left is > 0 and <= 2000, $"turn of {current}, {left} ms left");

            Assert.Equal([actor], first.Back);
            Assert.Equal([actor], third.Back);
            foreach (var p in new[] { first, third, back })
            {
                Assert.Empty(p.Wire.Faults);
                Assert.Empty(p.Violations);
                Assert.Equal(first.Order, p.Order);
                Assert.Equal(first.Revealed.OrderBy(r => r.Key), p.Revealed.OrderBy(r => r.Key));
            }

            // Two missing orders would compare as equal in the loop, so the order itself must be
            // shown to exist.
            Assert.NotNull(first.Order);
            // Awaiting the read loop brings out an exception it may have ended with.
            await run;
        }
        finally
        {
            // The new client is still null when the test fails before the rejoin, so it is added
            // only if it exists.
            await Dispose([first, third, .. back is null ? Array.Empty<FairPlayer>() : [back]]);
        }
    }

    /// <summary>
    /// Polls every 20 ms, testing the condition before the first wait. After 30 seconds the
    /// cancelled delay throws, which fails the test.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (!condition())
        {
            await Task.Delay(20, timeout.Token);
        }
    }

    /// <summary>
    /// The same three calls are sent in a fair and in a classic room; the classic one shows that
    /// the act does get through where it is allowed.
    /// </summary>
    [Fact]
    public async Task A_fair_room_has_two_to_four_seats_and_relays_only_the_chat_between_its_members()
    {
        await using var server = await ServerBackend.StartAsync("--Rooms:Fair:DealSeconds=60");
        await using var wide = await FairWire.OpenAsync(server.HubUri, Version, "wide");
        await wide.CreateRoom(5, fair: true);
        Assert.Equal((int)JoinFailure.InvalidOptions, (await Next(wide, RoomProtocol.Messages.JoinFailed)).Args[1]);

        foreach (var fair in new[] { true, false })
        {
            await using var a = await FairWire.OpenAsync(server.HubUri, Version, "a");
            await a.CreateRoom(2, fair);
            var name = RoomSnapshot.Decode((byte[])(await Next(a, RoomProtocol.Messages.RoomJoined)).Args[0]!).Name;
            await using var b = await FairWire.OpenAsync(server.HubUri, Version, "b");
            await b.JoinRoom(name);
            await Next(b, RoomProtocol.Messages.RoomJoined);

            await a.CallTo(CallTarget.Others, "onReceivedChatMessge", "a", "hello", 1);
            // Sent between two chat lines on purpose: if the second chat is heard right after the
            // first, the act was withheld and is not merely late.
            await a.CallTo(CallTarget.Others, "onCardDroppedByOtherPlayer", 1, 0, 1, 0, 1);
            await a.CallTo(CallTarget.Others, "onReceivedChatMessge", "a", "again", 1);

            // In a fair room the act between members is refused to its sender and reaches no one.
            List<string> expected = fair
                ? ["onReceivedChatMessge", "onReceivedChatMessge"]
                : ["onReceivedChatMessge", "onCardDroppedByOtherPlayer", "onReceivedChatMessge"];
            var heard = new List<string>();
            // Stops at the expected count. In the fair room a relayed act would take the second of
            // two places and fail the comparison.
            while (heard.Count < expected.Count)
            {
                var call = await Next(b, RoomProtocol.Messages.Call);
                // The table's own messages use the same Call target with ServerActor as the
                // sender, and do not count as heard from a member.
                if ((int)call.Args[0]! != FairProtocol.ServerActor)
                {
                    heard.Add((string)call.Args[1]!);
                }
            }

            Assert.Equal(expected, heard);
            if (fair)
            {
                var refused = await Next(a, RoomProtocol.Messages.Call, FairProtocol.Messages.Refused);
                // Argument 2 of a call holds its encoded arguments, and the first of those is the
                // refusal code.
                Assert.Equal((int)FairRefusal.NotAllowed, ValueCodec.DecodeArguments((byte[])refused.Args[2]!)[0]);
            }
        }
    }

    [Fact]
    public async Task Random_joins_that_ask_for_a_fair_room_meet_in_one_and_a_classic_asker_does_not_join_them()
    {
        await using var server = await ServerBackend.StartAsync("--Rooms:Fair:DealSeconds=60");
        await using var a = await FairWire.OpenAsync(server.HubUri, Version, "a");
        await using var classic = await FairWire.OpenAsync(server.HubUri, Version, "c");
        await using var b = await FairWire.OpenAsync(server.HubUri, Version, "b");
        await a.JoinRandomRoom(2, fair: true);
        var room = RoomSnapshot.Decode((byte[])(await Next(a, RoomProtocol.Messages.RoomJoined)).Args[0]!).Name;
        // Asked while the fair room still has a free seat, so the classic asker is kept out by the
        // kind of room and not by lack of space.
        await classic.JoinRandomRoom(2, fair: false);
        var other = RoomSnapshot.Decode((byte[])(await Next(classic, RoomProtocol.Messages.RoomJoined)).Args[0]!).Name;
        await b.JoinRandomRoom(2, fair: true);
        Assert.Equal(room, RoomSnapshot.Decode((byte[])(await Next(b, RoomProtocol.Messages.RoomJoined)).Args[0]!).Name);
        Assert.NotEqual(room, other);

        // Full, the fair room deals, and closes to everyone else.
        foreach (var member in new[] { a, b })
        {
            // Next drops what it reads past, so the closed state has to be read before the view
            // that follows it.
            Assert.False((bool)(await Next(member, RoomProtocol.Messages.RoomState)).Args[0]!);
            var view = ValueCodec.DecodeArguments((byte[])(await Next(member, RoomProtocol.Messages.Call, FairProtocol.Messages.View)).Args[2]!);
            Assert.Equal(7, ((int[])view[1]!).Length);
        }
    }

    /// <summary>
    /// The replay is the round this member saw: the same for all, its deck dealing this member the hand it was
    /// first shown, its cards laid the ones it heard laid, in order, and its win order the end's.
    /// </summary>
    private static void AssertReplayOf(FairPlayer p, object?[] shared)
    {
        var replay = p.Replay!;
        // Comparing the encoded bytes covers the nested arrays in one step.
        Assert.Equal(ValueCodec.EncodeArguments(shared), ValueCodec.EncodeArguments(replay));
        var (seats, deck, perHand, acts) = ((int[])replay[0]!, (int[])replay[1]!, (int)replay[2]!, (int[])replay[4]!);
        // Sorted, the deck must run from 0 to 53 with no gap and no repeat.
        Assert.Equal(Enumerable.Range(0, 54), deck.Order());
        // The deal follows ascending actor numbers, whatever the order in which the replay lists
        // the seats.
        var index = Array.IndexOf(seats.Order().ToArray(), p.Me);
        // Cards are dealt one at a time round the table: with 3 seats, the member at index 1 gets
        // deck positions 1, 4, 7 and so on.
        var dealt = Enumerable.Range(0, perHand).Select(k => deck[index + (k * seats.Length)]);
        Assert.Equal(((int[])p.FirstView![1]!).Order(), dealt.Order());
        // Acts form a flat list in groups of four, with the kind at 1, the actor at 2 and the card
        // at 3.
        var laid = acts.Chunk(4).Where(a => a[1] == (int)FairReplayAct.Lay).Select(a => (a[2], a[3]));
        Assert.Equal(p.Laid, laid);
        Assert.Equal(p.Order, (int[])replay[7]!);
        Assert.Equal(0, replay[8]);
    }

    /// <summary>
    /// Anything read before the match is discarded for good, and one limit of 20 seconds covers the
    /// whole search. The method filter looks at argument 1, so it makes sense for Call messages
    /// only.
    /// </summary>
    private static async Task<WireMessage> Next(FairWire wire, string target, string? method = null)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            var m = await wire.Inbox.ReadAsync(timeout.Token);
            if (m.Target == target && (method is null || (string?)m.Args[1] == method))
            {
                return m;
            }
        }
    }

    private sealed record Seating(int Index, string Name, FairWire Wire);

    /// <summary>The first creates a fair room, the rest join it by its code; the last to join starts the round.</summary>
    private static async Task<FairPlayer[]> Seat(ServerBackend server, int seats, Func<Seating, FairPlayer> make)
    {
        var players = new FairPlayer[seats];
        var runs = new Task[seats];
        for (var i = 0; i < seats; i++)
        {
            var wire = await FairWire.OpenAsync(server.HubUri, Version, $"p{i + 1}");
            players[i] = make(new Seating(i, $"p{i + 1}", wire));
            // Started before the join is sent, so that the loop can take the answer and complete
            // Joined.
            runs[i] = players[i].RunAsync();
            if (i == 0)
            {
                await wire.CreateRoom(seats, fair: true);
            }
            else
            {
                // The room name is known by now, because the first player's Joined was awaited in
                // its own pass.
                await wire.JoinRoom(players[0].RoomName);
            }

            await players[i].Joined.WaitAsync(TimeSpan.FromSeconds(20));
            // Joining strictly one after another makes the actor numbers predictable: index 0 is
            // actor 1, index 1 is actor 2.
            Assert.Equal(i + 1, players[i].Me);
        }

        return players;
    }

    private static async Task Play(FairPlayer[] players) =>
        await Task.WhenAll(players.Select(p => p.Ended)).WaitAsync(RoundLimit);

    private static async Task Dispose(FairPlayer[] players)
    {
        foreach (var p in players)
        {
            await p.Wire.DisposeAsync();
        }
    }
}
