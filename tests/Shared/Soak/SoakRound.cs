using System.Globalization;
using Kesh.Rooms;
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.online;

/// <summary>How a soak round went wrong; None when it did not.</summary>
internal enum SoakFault
{
    None,

    // Two tables still playing took different digests at one turn, or one of them ended as diverged.
    Divergence,

    // No table still playing saw a new turn for a minute, and not all of them ended.
    Stall,

    // A client threw out of its frame.
    Exception,

    // The round ran past its bound although turns kept coming.
    TooLong,

    // The same, with only idle seats left in play: each of their turns waits out its clock, and the clock lays
    // number cards only, so such a table can take hours. A known kind of the rules, counted apart.
    IdleTableTooLong,

    // A table's own hand took a tap outside its turn.
    TappableOutOfTurn,

    // A table held other than its 54 distinct cards.
    Cards,

    // Tables still playing announced different win orders.
    WinOrders,

    // A client that kept playing was taken off the table as stopped.
    HealthySeatRemoved,

    // A client whose connection was cut mid-round did not come back to its seat.
    NotBack,

    // A client's replay of the round, played through the rules alone, did not reach the digests its table took.
    Replay,

    // A fair table held a card identity it may not know: another hand's, the pile's, one the server never gave it.
    Peek,

    // The server refused an act of a fair table that had let it through its own guards.
    Refused,
}

/// <summary>What one soak round did and how it ended.</summary>
internal sealed record SoakOutcome(int Seed, SoakFault Fault, string Kind, string Detail, int Turns, double GameSeconds, string Plan)
{
    public bool Failed => Fault != SoakFault.None;

    /// <summary>Every client's digests, turn by turn: two plays of one seed give the same.</summary>
    public string Trace { get; init; } = "";

    /// <summary>Game seconds from each reconnect of a cut client to its table playing again.</summary>
    public IReadOnlyList<double> RejoinTimes { get; init; } = [];
}

/// <summary>
/// One random online round over the in-process service, all of its chance drawn from one seed: 2 to 4
/// clients, delivery delays with jitter, departures of every kind at chosen moments, a client that hangs
/// with its connection open, idle seats, and persons who tap at random moments (in the waits after a draw,
/// in the last moments of a turn, several things at once), and cut connections that come back to their seat.
/// It checks as it goes and says what failed.
/// </summary>
internal static class SoakRound
{
    /// <summary>No new turn anywhere for this long is a stall.</summary>
    public const double STALL_SECONDS = 60;

    /// <summary>The longest a round may take in game time (idle seats and departures included).</summary>
    public const double ROUND_BOUND_SECONDS = 3600;

    private const double START_BOUND_SECONDS = 60;

    private enum Seat { Computer, Person, Idle }

    private enum TroubleKind { Leave, Kill, Hang, Drop }

    private enum Target { Master, Current, Next, AnyOther }

    private enum Moment { Deal, Turn, AfterDraw, LastCard, RoundOverHere }

    private sealed record Trouble(TroubleKind Kind, Target Target, Moment Moment, int Turn)
    {
        public bool Done { get; set; }

        /// <summary>For a drop: the client cut while its round was still being played, so it must come back.</summary>
        public OnlineClient? MustReturn { get; set; }

        public override string ToString() => $"{Kind} {Target} at {(Moment == Moment.Turn ? "turn " + Turn : Moment.ToString())}";
    }

    /// <param name="log">Given, every client's act lines are written to it at the end (to follow one seed).</param>
    /// <param name="drops">Whether cut connections that come back are among the chances (a third of the rounds).</param>
    /// <param name="fair">Whether the room is fair: the service holds the table and each client only its own hand.</param>
    public static SoakOutcome Play(int seed, TextWriter? log = null, bool drops = false, bool fair = false)
    {
        var rng = new Random(seed);
        var clients = 2 + rng.Next(3);
        var maxDelay = rng.Next(8) == 0 ? 1.0 : rng.NextDouble() * 0.3;
        var seats = new Seat[clients];
        for (var i = 0; i < clients; i++)
        {
            var r = rng.Next(10);
            seats[i] = r < 4 ? Seat.Computer : r < 9 ? Seat.Person : Seat.Idle;
        }

        var troubles = new List<Trouble>();
        var count = rng.Next(10) switch { < 4 => 0, < 8 => 1, _ => 2 };
        for (var i = 0; i < count; i++)
        {
            var kind = (TroubleKind)rng.Next(3);
            var target = (Target)rng.Next(4);
            var moment = (Moment)rng.Next(5);
            troubles.Add(new Trouble(kind, target, moment, 1 + rng.Next(40)));
        }

        // Drawn apart, so that a seed's other chances stay what they were before drops were among them.
        // Not at the deal: a seat cut while the shared order is gathered is taken off by the deal's wait.
        var dropChance = new Random(seed ^ 0x7e501);
        if (drops && dropChance.Next(3) == 0)
        {
            troubles.Add(new Trouble(
                TroubleKind.Drop, (Target)dropChance.Next(4), (Moment)(1 + dropChance.Next(3)), 1 + dropChance.Next(40)));
        }

        var plan = string.Create(CultureInfo.InvariantCulture,
            $"{clients} clients ({string.Join(",", seats)}), delay up to {maxDelay:F2} s, troubles [{string.Join("; ", troubles)}]");
        var holdSeats = troubles.Any(t => t.Kind == TroubleKind.Drop) ? MatchManager.REJOIN_WINDOW : 0;
        using var h = new OnlineHarness(clients, clients, seed, maxDelay: maxDelay, rejoinSeconds: holdSeats,
            fair: fair ? new Kesh.Rooms.Fair.FairSettings { Random = true } : null);
        var outcome = new Runner(h, rng, seats, troubles, plan, seed, fair).Play();
        if (log is not null)
        {
            foreach (var c in h.Clients)
            {
                log.WriteLine($"--- client {c.Index} actor {c.Actor}");
                foreach (var l in c.Log.Lines)
                {
                    log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{l.Time:F2} [{l.Id}] {l.Text}"));
                }
            }
        }

        return outcome;
    }

    private sealed class Runner(OnlineHarness h, Random rng, Seat[] seats, List<Trouble> troubles, string plan, int seed, bool fair)
    {
        private readonly int[] _seenTurn = new int[seats.Length];
        private readonly double[] _drawnAt = Enumerable.Repeat(-1.0, seats.Length).ToArray();
        private double _lastProgress;
        private bool _seatsSet;

        public SoakOutcome Play()
        {
            try
            {
                if (!h.RunUntil(() => Started() || Ended(), START_BOUND_SECONDS, () => Frame()) && !Ended())
                {
                    return Fail(SoakFault.Stall, "the game did not start", Describe());
                }

                _lastProgress = h.Now;
                while (true)
                {
                    if (Ended())
                    {
                        break;
                    }

                    if (h.Now - _lastProgress > STALL_SECONDS)
                    {
                        return Fail(SoakFault.Stall, StallKind(), Describe());
                    }

                    if (h.Now > ROUND_BOUND_SECONDS)
                    {
                        // Said with the number of idle seats still playing: their clocks play every one of their turns.
                        var idle = h.Playing.Count(c => seats[c.Index] == Seat.Idle);
                        return idle == h.Playing.Count()
                            ? Fail(SoakFault.IdleTableTooLong, $"the round ran past its bound with idle seats alone in play ({idle})", Describe())
                            : Fail(SoakFault.TooLong, $"the round ran past its bound ({idle} of {h.Playing.Count()} seats idle)", Describe());
                    }

                    h.Step();
                    if (Frame() is { } failure)
                    {
                        return failure;
                    }
                }

                // The last acts may still be on their way to a table that has its result.
                h.Run(2);
                return Final();
            }
#pragma warning disable CA1031 // every exception of a round is a finding, reported by its kind
            catch (Exception e)
#pragma warning restore CA1031
            {
                var at = e.StackTrace?.Split('\n').FirstOrDefault(l => l.Contains("Kesh.", StringComparison.Ordinal))?.Trim() ?? "";
                return Fail(SoakFault.Exception, e.GetType().Name + " " + at, e.Message);
            }
        }

        private bool Ended() => h.Playing.Any() ? h.AllEnded : true;

        // A fair table's turns are the server's: the classic table's own count stays at zero there.
        private int Turn(OnlineClient c) => fair ? c.Table.fairTable?.turnSerial ?? 0 : c.Table.turnSerial;

        private bool Started() => fair
            ? h.Playing.All(c => c.Match.isFairRoom && c.Table.fairTable is { turnSerial: > 0 })
            : h.AllStarted;

        private SoakOutcome Final()
        {
            if (fair)
            {
                return FinalFair();
            }

            if (CheckAgreement() is { } diverged)
            {
                return diverged;
            }

            var orders = h.Playing.Select(c => c.WinOrder).Where(o => o is not null).Distinct().ToList();
            if (orders.Count > 1)
            {
                return Fail(SoakFault.WinOrders, "different win orders", string.Join(" | ", orders));
            }

            if (h.Playing.FirstOrDefault(c => c.Log.Lines.Any(l => l.Text.Contains("took this seat off", StringComparison.Ordinal))) is { } healthy)
            {
                return Fail(SoakFault.HealthySeatRemoved, "a playing client was taken off as stopped", $"client {healthy.Index}");
            }

            foreach (var t in troubles)
            {
                if (t.MustReturn is { InPlay: true } cut && cut.Match.rejoinTimes.Count == 0)
                {
                    return Fail(SoakFault.NotBack, "a cut client did not come back", $"client {cut.Index}");
                }
            }

            // Every client's own record, those that left or hung too, as far as it goes; a client that was handed
            // the master's table on its way back keeps a record that does not start from that table, so it is not read.
            foreach (var c in h.Clients)
            {
                if (c.Match.rejoinTimes.Count == 0 && c.Table.mReplay is { } recorder
                    && ReplayRun.check(recorder.build(ReplayEnding.CutShort, string.Empty, [])) is { agrees: false } check)
                {
                    return Fail(SoakFault.Replay, "a replay differs from its table", $"client {c.Index}: {check.describe("replay")}");
                }
            }

            return Outcome(SoakFault.None, "", "");
        }

        private SoakOutcome FinalFair()
        {
            if (h.Playing.FirstOrDefault(c => !c.Table.isFairTable) is { } classic)
            {
                return Fail(SoakFault.Divergence, "a random room was not fair", $"client {classic.Index}");
            }

            var orders = h.Playing.Select(c => c.WinOrder).Where(o => o is not null).Distinct().ToList();
            var served = h.Playing.Select(c => c.Table.fairTable!.winOrder).Where(o => o is not null)
                .Select(o => string.Join(",", o!)).Distinct().ToList();
            if (orders.Count > 1 || served.Count > 1)
            {
                return Fail(SoakFault.WinOrders, "different win orders", string.Join(" | ", orders.Concat(served)));
            }

            foreach (var c in h.Clients)
            {
                if (c.Log.Lines.FirstOrDefault(l => l.Text.Contains("refused an act", StringComparison.Ordinal)) is { Text: { } refused })
                {
                    return Fail(SoakFault.Refused, refused[refused.IndexOf("refused", StringComparison.Ordinal)..], $"client {c.Index}");
                }
            }

            // Back in its seat; that its table then follows the server is what the checks of its hand say.
            foreach (var t in troubles)
            {
                if (t.MustReturn is { InPlay: true } cut && !cut.Log.Lines.Any(l => l.Id == 73))
                {
                    return Fail(SoakFault.NotBack, "a cut client did not come back", $"client {cut.Index}");
                }
            }

            foreach (var c in h.Playing)
            {
                if (FairCards(c) is { } cards)
                {
                    return cards;
                }
            }

            return Outcome(SoakFault.None, "", "");
        }

        // The server's final hands and the discards this table saw laid: each card once, no more than the deck,
        // every seat's hand shown as the server ended it, and the own hand the one the server gave.
        private SoakOutcome? FairCards(OnlineClient c)
        {
            var view = c.Table.fairTable!;
            if (view.finalHands is not { } flat)
            {
                return null;
            }

            var seen = new HashSet<int>();
            var held = 0;
            for (var i = 0; i + 1 < flat.Length; i += 2 + flat[i + 1])
            {
                var hand = flat.Skip(i + 2).Take(flat[i + 1]).Order().ToList();
                seen.UnionWith(hand);
                held += hand.Count;
                var shown = c.Table.findPlayer(flat[i])?.mCards.Select(k => Deck.getDeckPosition(k.COLOR, k.RANK)).Order().ToList();
                if (shown is not null && !shown.SequenceEqual(hand))
                {
                    return Fail(SoakFault.Cards, "a hand shown otherwise than the server ended it",
                        $"client {c.Index}, actor {flat[i]}: [{string.Join(",", shown)}] for [{string.Join(",", hand)}]");
                }

                if (flat[i] == view.localActor && !view.hand.Order().SequenceEqual(hand))
                {
                    return Fail(SoakFault.Cards, "the own hand is not the one the server ended with",
                        $"client {c.Index}: [{string.Join(",", view.hand.Order())}] for [{string.Join(",", hand)}]");
                }
            }

            foreach (var k in c.Table.mDroppedCards)
            {
                seen.Add(Deck.getDeckPosition(k.COLOR, k.RANK));
                held++;
            }

            return seen.Count == held && held <= Deck.DECK_SIZE ? null
                : Fail(SoakFault.Cards, "a card twice in the final hands and the discards", $"client {c.Index}: {seen.Count} distinct of {held}");
        }

        // What a fair table holds of cards it may not see, while the round is played.
        private SoakOutcome? Peek(OnlineClient c)
        {
            var table = c.Table;
            if (table.fairTable is not { } view || view.winOrder is not null || table.mIsGameOver || table.mPlayers.Count == 0)
            {
                return null;
            }

            string? why = null;
            if (table.mCards.Count > 0)
            {
                why = $"a draw pile of {table.mCards.Count} identities";
            }
            else if (table.mPlayers.FirstOrDefault(p => p.mSeatID != 0 && p.mCards.Count > 0) is { } other)
            {
                why = $"{other.mCards.Count} identities of actor {other.mID}'s hand";
            }
            else if (table.mPlayers[0].mCards.Select(k => Deck.getDeckPosition(k.COLOR, k.RANK)).Except(view.hand).FirstOrDefault(-1) is var stray and >= 0)
            {
                why = $"card {stray} in its hand, which the server never gave it";
            }

            return why is null ? null : Fail(SoakFault.Peek, "a fair table holds a hidden card", $"client {c.Index} at turn {view.turnSerial}: {why}");
        }

        private SoakOutcome? CheckAgreement()
        {
            foreach (var c in h.Playing)
            {
                if (c.Match.isTableBroken)
                {
                    var line = c.Log.Lines.FirstOrDefault(l => l.Text.Contains("disagree", StringComparison.Ordinal)
                        || l.Text.Contains("mismatch", StringComparison.Ordinal)).Text ?? "";
                    return Fail(SoakFault.Divergence, "a table ended as diverged", $"client {c.Index}: {line}");
                }
            }

            return h.CheckTablesAgree() is { } why ? Fail(SoakFault.Divergence, "digests differ", why) : null;
        }

        private SoakOutcome? Frame()
        {
            if (!_seatsSet && h.Clients.All(c => c.Table.mPlayers.Count > 0))
            {
                _seatsSet = true;
                for (var i = 0; i < seats.Length; i++)
                {
                    h.Clients[i].Table.mAutoPlay = seats[i] == Seat.Computer;
                }
            }

            foreach (var t in troubles)
            {
                if (!t.Done && Due(t) is { } victim)
                {
                    t.Done = true;
                    switch (t.Kind)
                    {
                        case TroubleKind.Leave:
                            h.Leave(victim);
                            break;
                        case TroubleKind.Kill:
                            h.Kill(victim);
                            break;
                        case TroubleKind.Drop:
                            if (victim.Room is { InRoom: true })
                            {
                                var table = victim.Table;
                                // Cut while the deal is still gathered, or at the round's end, it has no turn to come back to.
                                t.MustReturn = table.isRoundFinished || table.mIsGameOver || table.mIsEndGame
                                    || (fair ? table.fairTable is not { turnSerial: > 0, winOrder: null } : victim.Match.isGatheringDeal || victim.Match.lastDealtOrder is null)
                                    ? null : victim;
                                h.Cut(victim);
                            }

                            break;
                        default:
                            victim.Frozen = true;
                            break;
                    }
                }
            }

            foreach (var c in h.Playing)
            {
                var t = c.Table;
                if (Turn(c) != _seenTurn[c.Index])
                {
                    _seenTurn[c.Index] = Turn(c);
                    _lastProgress = h.Now;
                    if (!fair && Cards(c) is { } cards)
                    {
                        return cards;
                    }
                }

                if (fair && Peek(c) is { } peek)
                {
                    return peek;
                }

                if (t.mIsEndGame || t.mIsGameOver)
                {
                    continue;
                }

                var outOfTurn = fair
                    ? t.fairTable is { } v && (!v.isMyTurn || v.laidThisTurn)
                    : t.mCurPlayerIndex != 0 || t.hasTurnEnded();
                if (t.mPlayers.Count > 0 && outOfTurn && t.mPlayers[0].mCards.Any(k => k.mIsTappable))
                {
                    return Fail(SoakFault.TappableOutOfTurn, "a card is tappable outside its seat's turn",
                        $"client {c.Index} at turn {Turn(c)}, seat {t.mCurPlayerIndex}, ended {t.hasTurnEnded()}");
                }

                if (seats[c.Index] == Seat.Person && t.mPlayers.Count > 0)
                {
                    Person(c);
                }
            }

            return null;
        }

        private SoakOutcome? Cards(OnlineClient c)
        {
            var t = c.Table;
            var all = new HashSet<Card>(t.mCards);
            all.UnionWith(t.mDroppedCards);
            var held = t.mCards.Count + t.mDroppedCards.Count;
            foreach (var p in t.mPlayers)
            {
                all.UnionWith(p.mCards);
                held += p.mCards.Count;
            }

            return all.Count == Deck.DECK_SIZE && held == Deck.DECK_SIZE ? null
                : Fail(SoakFault.Cards, "not the 54 distinct cards", $"client {c.Index} at turn {t.turnSerial}: {all.Count} distinct of {held}");
        }

        /// <summary>A person at the table: now and then a tap on what is there to tap, sometimes several at once.</summary>
        private void Person(OnlineClient c)
        {
            var t = c.Table;
            var mine = t.mCurPlayerIndex == 0 && !t.hasTurnEnded();
            var timer = t.mTimers.Count > 0 ? t.mTimers[0].GetComponent<Timer>() : null;
            var lastMoments = mine && timer is { onlineTimer: < 0.6f };
            var inDrawWait = _drawnAt[c.Index] >= 0 && h.Now - _drawnAt[c.Index] < 1.0;
            var chance = lastMoments || inDrawWait ? 0.25 : mine ? 0.03 : 0.005;

            // Most people see the call button soon enough; the catch rule would otherwise make rounds endless.
            if (t.mPlayerKeshBtn is { ActiveSelf: true } && rng.NextDouble() < 0.04)
            {
                t.onPlayerHitKesh();
            }

            if (rng.NextDouble() >= chance)
            {
                return;
            }

            var acts = rng.Next(6) == 0 ? 3 : 1;
            for (var i = 0; i < acts; i++)
            {
                switch (rng.Next(5))
                {
                    case 0:
                    case 1:
                        var tappable = t.mPlayers[0].mCards.Where(k => k.mIsTappable).ToList();
                        if (tappable.Count > 0)
                        {
                            tappable[rng.Next(tappable.Count)].onTap();
                        }

                        break;
                    case 2:
                        // Mostly one draws for want of a card that fits; now and then with one in hand.
                        if (t.mDeckTapCard?.GetComponent<Kesh.Platform.UI.Image>() is { RaycastTarget: true }
                            && (!t.mPlayers[0].mCards.Any(k => k.mIsTappable) || rng.Next(10) == 0))
                        {
                            _drawnAt[c.Index] = h.Now;
                            t.onPlayerDeckTap();
                        }

                        break;
                    case 3:
                        t.onColorButton(rng.Next(4));
                        break;
                    default:
                        if (t.mPlayerKeshBtn is { ActiveSelf: true })
                        {
                            t.onPlayerHitKesh();
                        }

                        break;
                }
            }
        }

        private OnlineClient? Due(Trouble t)
        {
            var master = h.Playing.FirstOrDefault(c => c.Match.isMasterClient());
            if (master is null)
            {
                return null;
            }

            var table = master.Table;
            if (fair)
            {
                return FairDue(t, master);
            }

            var due = t.Moment switch
            {
                Moment.Deal => table.mPlayers.Count > 0 && table.turnSerial == 0,
                Moment.Turn => table.turnSerial >= t.Turn,
                Moment.AfterDraw => table.turnSerial >= t.Turn / 4 && table.drewThisTurn && table.hasTurnEnded(),
                // A table has laid its last card and waits for the master's result.
                Moment.RoundOverHere => h.Playing.Any(c => c.Table.mIsGameOver && c.WinOrder is null),
                _ => table.turnSerial > 0 && table.playerAtSeat(table.mCurPlayerIndex) is { mCards.Count: 1 },
            };
            if (!due)
            {
                return null;
            }

            OnlineClient? ByActor(int actor) => h.Playing.FirstOrDefault(c => c.Actor == actor);
            var current = table.playerAtSeat(table.mCurPlayerIndex);
            return t.Target switch
            {
                Target.Master => master,
                Target.Current when current is not null => ByActor(current.mID),
                Target.Next when current is not null && table.turnSerial > 0 => ByActor(table.getNextPlayer(current.mID, false).mID),
                Target.AnyOther => h.Playing.Where(c => c != master).Skip(rng.Next(3)).FirstOrDefault() ?? h.Playing.FirstOrDefault(c => c != master),
                _ => master,
            };
        }

        // The same moments at a fair table, read from the server's view the master client holds (it has no authority there).
        private OnlineClient? FairDue(Trouble t, OnlineClient master)
        {
            if (master.Table.fairTable is not { } view)
            {
                return null;
            }

            var due = t.Moment switch
            {
                Moment.Deal => view.isDealt && view.turnSerial == 0,
                Moment.Turn => view.turnSerial >= t.Turn,
                // Only the drawer's own view knows that it drew.
                Moment.AfterDraw => view.turnSerial >= t.Turn / 4 && h.Playing.Any(c => c.Table.fairTable is { isMyTurn: true, drewThisTurn: true }),
                Moment.RoundOverHere => h.Playing.Any(c => c.Table.fairTable?.winOrder is not null),
                _ => view.turnSerial > 0 && view.currentActor != Kesh.Table.TableState.NoActor && view.countOf(view.currentActor) == 1,
            };
            if (!due)
            {
                return null;
            }

            OnlineClient? ByActor(int actor) => h.Playing.FirstOrDefault(c => c.Actor == actor);
            var at = view.seats.ToList().IndexOf(view.currentActor);
            return t.Target switch
            {
                Target.Master => master,
                Target.Current when at >= 0 => ByActor(view.currentActor),
                Target.Next when at >= 0 => ByActor(view.seats[(at + 1) % view.seats.Count]),
                Target.AnyOther => h.Playing.Where(c => c != master).Skip(rng.Next(3)).FirstOrDefault() ?? h.Playing.FirstOrDefault(c => c != master),
                _ => master,
            };
        }

        private string StallKind()
        {
            var waiting = h.Playing.Where(c => !(c.WinOrder is not null || c.Table.mIsEndGame)).ToList();
            var frozenMaster = h.Clients.Any(c => c.Frozen && c.Room is { IsMasterClient: true });
            var t = waiting.Count > 0 ? waiting[0].Table : null;
            var phase = t is null ? "?" : t.mCurPlayerIndex == -1 ? "deal" : t.mIsGameOver ? "result" : t.hasTurnEnded() ? "turn ended" : t.drewThisTurn ? "after a draw" : t.laidThisTurn ? "after a lay" : "in a turn";
            return $"no new turn ({phase}{(frozenMaster ? ", hung master" : "")})";
        }

        private string Describe() => string.Join("; ", h.Clients.Select(c =>
            $"client {c.Index} actor {c.Actor} {(c.Gone ? "gone" : c.Frozen ? "hung" : seats[c.Index].ToString())} turn {c.Table.turnSerial} seat {c.Table.mCurPlayerIndex} endGame {c.Table.mIsEndGame} over {c.Table.mIsGameOver} order {c.WinOrder}"));

        private SoakOutcome Fail(SoakFault fault, string kind, string detail) => Outcome(fault, kind, detail);

        private SoakOutcome Outcome(SoakFault fault, string kind, string detail)
        {
            var turns = h.Clients.Max(Turn);
            var trace = string.Join("\n", h.Clients.Select(c => string.Join(",", c.Match.digestLog.Select(d => d.Digest.ToString("x", CultureInfo.InvariantCulture)))));
            return new SoakOutcome(seed, fault, kind, detail, turns, h.Now, plan)
            {
                Trace = trace,
                RejoinTimes = [.. h.Clients.SelectMany(c => c.Match.rejoinTimes)],
            };
        }
    }
}

/// <summary>Counts of a soak run by fault and kind, with the seeds of every failure.</summary>
internal sealed class SoakTally
{
    private readonly SortedDictionary<string, List<int>> _failures = new(StringComparer.Ordinal);

    public int Rounds { get; private set; }

    public int Failures { get; private set; }

    public int Count(SoakFault fault) => _failures.Where(kv => kv.Key.StartsWith(fault + ":", StringComparison.Ordinal)).Sum(kv => kv.Value.Count);

    public void Add(SoakOutcome outcome)
    {
        ArgumentNullException.ThrowIfNull(outcome);
        Rounds++;
        if (!outcome.Failed)
        {
            return;
        }

        Failures++;
        var key = outcome.Fault + ": " + outcome.Kind;
        if (!_failures.TryGetValue(key, out var seeds))
        {
            _failures[key] = seeds = [];
        }

        seeds.Add(outcome.Seed);
    }

    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"rounds {Rounds}, failures {Failures}: divergences {Count(SoakFault.Divergence)}, stalls {Count(SoakFault.Stall)}, exceptions {Count(SoakFault.Exception)}");
        foreach (var fault in new[] { SoakFault.TooLong, SoakFault.IdleTableTooLong, SoakFault.TappableOutOfTurn, SoakFault.Cards, SoakFault.WinOrders, SoakFault.HealthySeatRemoved, SoakFault.NotBack, SoakFault.Peek, SoakFault.Refused })
        {
            sb.Append(CultureInfo.InvariantCulture, $", {fault} {Count(fault)}");
        }

        sb.Append('\n');
        foreach (var (kind, seeds) in _failures)
        {
            sb.Append(CultureInfo.InvariantCulture, $"  {kind}: {seeds.Count}, seeds {string.Join(" ", seeds.Take(40))}{(seeds.Count > 40 ? " ..." : "")}\n");
        }

        return sb.ToString();
    }
}
