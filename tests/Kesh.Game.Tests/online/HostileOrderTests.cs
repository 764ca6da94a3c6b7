using Kesh.Rooms;

namespace Kesh.Game.Tests.online;

/// <summary>
/// A master (or a member) that sends what the rules do not give, over the in-process service: every honest
/// table refuses it, stays as it was and as the others are, and ends its round with a notice naming the
/// sender and the order. What the rules do give still goes through.
/// </summary>
[Collection("GameStatics")]
public class HostileOrderTests
{
    private const int RefusedEvent = 55;

    public enum TurnState
    {
        /// <summary>The deal is over on the honest tables; the first turn is not given yet.</summary>
        Dealt,

        /// <summary>The seat has the turn and has done nothing in it.</summary>
        Open,

        /// <summary>The seat has laid a card and every honest table has acknowledged it.</summary>
        Ended,
    }

    /// <summary>Three clients; the master hangs (its own table stops) and its room connection speaks for it.</summary>
    private sealed class Room : IDisposable
    {
        public Room(int seed, TurnState state)
        {
            H = new OnlineHarness(3, 3, seed);
            Assert.True(H.RunUntil(() => H.Clients.All(c => c.Room is { InRoom: true }) && H.Clients.Any(c => c.Match.isMasterClient()), 20), "no room");
            Master = H.Clients.First(c => c.Match.isMasterClient());
            Honest = [.. H.Clients.Where(c => c != Master)];
            if (state == TurnState.Dealt)
            {
                // The master hangs once it has sent the order, before it could give the first turn.
                Assert.True(H.RunUntil(() => Master.Match.mGameStarted && !Master.Match.isGatheringDeal, 40), "the game did not start");
                Master.Frozen = true;
                Assert.True(H.RunUntil(() => Honest.All(c => c.Table.mPlayers.Count == 3 && c.Table.mCards.Count == 54 - 22), 20), H.Logs());
                H.Run(1);
                Seat = Honest[0];
                return;
            }

            Assert.True(H.RunUntil(() => H.AllStarted, 40), "the game did not start");
            Seat = Honest[0];
            Seat.Table.mAutoPlay = false;
            Assert.True(H.RunUntil(() => Open(Seat) && Honest.All(c => c.Table.turnSerial == Seat.Table.turnSerial && Open(c)), 120), "the seat never had an open turn");
            Master.Frozen = true;
            if (state == TurnState.Ended)
            {
                Seat.Table.mAutoPlay = true;
                Seat.Table.StartRoutine(Seat.Table.playAI(Seat.Table.mPlayers[0]));
                Assert.True(H.RunUntil(() => Honest.All(c => c.Table.laidThisTurn && c.Table.hasTurnEnded()), 10), H.Logs());
                H.Run(1);
            }
        }

        public OnlineHarness H { get; }

        public OnlineClient Master { get; }

        public List<OnlineClient> Honest { get; }

        /// <summary>The honest client whose seat has the turn (in the dealt state, any honest client).</summary>
        public OnlineClient Seat { get; }

        public OnlineClient Other => Honest[1];

        private bool Open(OnlineClient c)
        {
            var t = c.Table;
            return t.turnSerial >= 2 && t.playerAtSeat(t.mCurPlayerIndex)?.mID == Seat.Actor && !t.laidThisTurn && !t.drewThisTurn && !t.hasTurnEnded();
        }

        /// <summary>The actor the rules give the next turn to, on this table.</summary>
        public int Next(OnlineClient c)
        {
            var t = c.Table;
            var current = t.playerAtSeat(t.mCurPlayerIndex)!;
            return t.getNextPlayer(current.mID, MatchManager.isSkipAfter((int)t.lastCardType, c.Match.mNumOfActivePlayers)).mID;
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>Orders of the master that the rules do not give in the named state, and the order word the notice uses.</summary>
    private static readonly Dictionary<string, (TurnState[] States, string Order, Func<Room, object?[]> Call)> MasterOrders = new()
    {
        ["setNextPlayerTurn to the next seat, early"] = ([TurnState.Open], "a turn", r => ["setNextPlayerTurn", r.Next(r.Other)]),
        ["setNextPlayerTurn to the seat that just played"] = ([TurnState.Ended], "a turn", r => ["setNextPlayerTurn", r.Seat.Actor]),
        ["setNextPlayerTurn to a member before the master"] = ([TurnState.Dealt], "a turn", r => ["setNextPlayerTurn", r.Seat.Actor]),
        ["onCatchToPlayer for a seat that owes none"] = ([TurnState.Open, TurnState.Ended], "a catch", r => ["onCatchToPlayer", r.Seat.Actor]),
        ["onCatchToPlayer for a seat without the turn"] = ([TurnState.Ended], "a catch", r => ["onCatchToPlayer", r.Other.Actor]),
        ["onSeatRemoved for a seat inside its time"] = ([TurnState.Dealt, TurnState.Open, TurnState.Ended], "a seat removal", r => [RemoteCallCatalogue.SEAT_REMOVED, r.Seat.Actor, r.Seat.Table.turnSerial]),
        ["onGameResultRecvd naming the master first"] = ([TurnState.Open, TurnState.Ended], "a win order", r => ["onGameResultRecvd", new[] { r.Master.Actor, r.Seat.Actor, r.Other.Actor }]),
        ["onReloadDeck with a full draw pile"] = ([TurnState.Open, TurnState.Ended], "a refill", r => ["onReloadDeck"]),
        ["onSetPlayDirection with no reverse laid"] = ([TurnState.Open, TurnState.Ended], "a direction", r => ["onSetPlayDirection", 1 - r.Other.Table.mPlayDirection]),
    };

    public static TheoryData<string, TurnState> MasterCases()
    {
        var data = new TheoryData<string, TurnState>();
        foreach (var (name, (states, _, _)) in MasterOrders)
        {
            foreach (var s in states)
            {
                data.Add(name, s);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(MasterCases))]
    public void AnOrderOfTheMasterTheRulesDoNotGiveIsRefusedByEveryHonestTableWithItsNotice(string name, TurnState state)
    {
        using var r = new Room(90 + (int)state, state);
        var (_, order, build) = MasterOrders[name];
        var call = build(r);
        var before = r.Honest.Select(c => TableHash.compute(c.Table.state)).ToList();
        Assert.Equal(before[0], before[1]);
        var turns = r.Honest.Select(c => c.Table.turnSerial).ToList();

        var lost = new Dictionary<GameScene, int>();
        void Lost(GameScene t) => lost[t] = lost.GetValueOrDefault(t) + 1;
        GameScene.onTableLost += Lost;
        try
        {
            // Sent as the master's client sends: through the room service, to every member.
            r.Master.Send((string)call[0]!, CallTarget.All, call[1..]);
            Assert.True(r.H.RunUntil(() => r.Honest.All(c => c.Match.isTableBroken), 3), r.H.Logs());
            r.H.Run(2);
        }
        finally
        {
            GameScene.onTableLost -= Lost;
        }

        // An unattended client hears of the lost table once, and goes on or ends by it.
        Assert.All(r.Honest, c => Assert.Equal(1, lost.GetValueOrDefault(c.Table)));

        foreach (var c in r.Honest)
        {
            Assert.Equal(before[0], TableHash.compute(c.Table.state));
            Assert.Equal(turns[0], c.Table.turnSerial);
            Assert.True(c.Table.mIsEndGame);
            Assert.True(c.Table.mConnectionLostDlg!.ActiveSelf, $"client {c.Index} shows no dialog");
            Assert.Contains($"the master sent {order} the rules do not give (actor {r.Master.Actor}", c.Table.mNotificationText!.Text, StringComparison.Ordinal);
            Assert.Equal(1, c.Log.Count(RefusedEvent));
            Assert.DoesNotContain(c.Log.Lines, l => l.Id == 46 && l.Text.Contains("dropped call " + call[0], StringComparison.Ordinal));
            Assert.True(c.Room is { InRoom: true }, "a refused order does not take the honest client out of the room");
        }
    }

    [Fact]
    public void AFlurryOfTurnsFromTheMasterIsLoggedOnceAndTheTableStaysPut()
    {
        using var r = new Room(95, TurnState.Open);
        var before = TableHash.compute(r.Other.Table.state);
        for (var i = 0; i < 4; i++)
        {
            r.Master.Send("setNextPlayerTurn", CallTarget.All, r.Next(r.Other));
        }

        r.H.Run(2);
        Assert.All(r.Honest, c => Assert.Equal(1, c.Log.Count(RefusedEvent)));
        Assert.All(r.Honest, c => Assert.Equal(1, c.Log.Lines.Count(l => l.Id is 51 or 55)));
        Assert.Equal(before, TableHash.compute(r.Other.Table.state));
    }

    [Fact]
    public void WhatTheRulesGiveAfterTheActIsTakenEverywhereTheCatchThenTheNextTurn()
    {
        using var r = new Room(96, TurnState.Open);

        // The seat was offered the call (its own table raises the flag as its client tells everyone, since the
        // echo of its own call is not taken) and then lays without making it.
        r.Seat.Table.findPlayer(r.Seat.Actor)!.mIsKESHdisplayed = true;
        r.Seat.Send("onKESHShownToPlayer", CallTarget.All, r.Seat.Actor);
        r.H.Run(1);
        Assert.All(r.Honest, c => Assert.True(c.Table.findPlayer(r.Seat.Actor)!.mIsKESHdisplayed));
        var hand = r.Seat.Table.mPlayers[0].mCards.Count;
        r.Seat.Table.mAutoPlay = true;
        r.Seat.Table.StartRoutine(r.Seat.Table.playAI(r.Seat.Table.mPlayers[0]));
        Assert.True(r.H.RunUntil(() => r.Honest.All(c => c.Table.hasTurnEnded()), 10), r.H.Logs());
        var turn = r.Seat.Table.turnSerial;

        // The honest master wakes: it catches the seat and then names the seat after it.
        r.Master.Frozen = false;
        Assert.True(r.H.RunUntil(() => r.H.Clients.All(c => c.Table.turnSerial > turn), 10), r.H.Logs());
        foreach (var c in r.Honest)
        {
            Assert.False(c.Match.isTableBroken, r.H.Logs());
            Assert.Equal(0, c.Log.Count(RefusedEvent));
            Assert.Equal(hand - 1 + 2, c.Table.findPlayer(r.Seat.Actor)!.mCards.Count);
        }

        var disagreement = r.H.CheckTablesAgree();
        Assert.True(disagreement is null, disagreement);
    }

    /// <summary>Calls a member sends that the rules do not give: dropped by every other table, which plays on.</summary>
    private static readonly Dictionary<string, Func<Room, OnlineClient, RemoteCall>> MemberCalls = new()
    {
        ["a KESH call from a seat of seven cards"] = (r, m) => new("onKESHannouncedByPlayer", m.Actor, [m.Actor]),
        ["a KESH call from a seat whose turn it is not"] = (r, m) => new("onKESHannouncedByPlayer", r.Other.Actor, [r.Other.Actor]),
        ["a withdrawn offer without a draw"] = (r, m) => new("onKeshHiddenByPlayer", m.Actor, [m.Actor]),
        ["a turn from a member"] = (r, m) => new("setNextPlayerTurn", r.Other.Actor, [r.Other.Actor]),
        ["a catch from a member"] = (r, m) => new("onCatchToPlayer", r.Other.Actor, [m.Actor]),
        ["a seat removal from a member"] = (r, m) => new(RemoteCallCatalogue.SEAT_REMOVED, r.Other.Actor, [m.Actor, 0]),
    };

    public static TheoryData<string, TurnState> MemberCases()
    {
        var data = new TheoryData<string, TurnState>();
        foreach (var name in MemberCalls.Keys)
        {
            data.Add(name, TurnState.Open);
            data.Add(name, TurnState.Ended);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(MemberCases))]
    public void ACallOfAMemberTheRulesDoNotGiveIsDroppedAndTheTablePlaysOn(string name, TurnState state)
    {
        using var r = new Room(97, state);
        foreach (var honest in new[] { r.Master, r.Other })
        {
            var call = MemberCalls[name](r, r.Seat);
            if (call.SenderActorNumber == honest.Actor)
            {
                continue;
            }

            var before = TableHash.compute(honest.Table.state);
            var flags = honest.Table.mPlayers.Select(p => p.mIsKESHdisplayed).ToList();
            Assert.False(honest.Match.dispatch(call), name);
            Assert.Equal(before, TableHash.compute(honest.Table.state));
            Assert.Equal(flags, honest.Table.mPlayers.Select(p => p.mIsKESHdisplayed));
            Assert.False(honest.Match.isTableBroken);
            Assert.False(honest.Table.mIsEndGame);
        }
    }

    [Fact]
    public void TheSeatAboutToLayItsSecondToLastCardCallsOnceInItsTurn()
    {
        using var r = new Room(98, TurnState.Open);
        var t = r.Other.Table;
        var seat = t.findPlayer(r.Seat.Actor)!;

        // On this table the seat holds two cards; the rest go under the draw pile.
        while (seat.mCards.Count > 2)
        {
            var c = seat.mCards[^1];
            seat.mCards.RemoveAt(seat.mCards.Count - 1);
            t.mCards.Insert(0, c);
        }

        bool Call() => r.Other.Match.dispatch(new RemoteCall("onKESHannouncedByPlayer", r.Seat.Actor, [r.Seat.Actor]));
        seat.mIsKESHdisplayed = true;
        Assert.True(Call());
        Assert.False(seat.mIsKESHdisplayed);
        seat.mIsKESHdisplayed = true;
        Assert.False(Call());
        Assert.True(seat.mIsKESHdisplayed);

        // Withdrawn by its draw from two cards, in its turn, before anything else.
        Assert.True(r.Other.Match.dispatch(new RemoteCall("onKeshHiddenByPlayer", r.Seat.Actor, [r.Seat.Actor])));
        Assert.False(seat.mIsKESHdisplayed);
    }
}
