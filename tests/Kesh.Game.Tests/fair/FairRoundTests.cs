/*
 * Plays fair rounds with several game tables against an in-process service and compares what each
 * table shows with the view the server keeps for it. Each test builds its own OnlineHarness, waits
 * with RunUntil for the state it needs, and then acts or asserts; some pass RunUntil a callback
 * that inspects the tables while the round runs. Peeks lists the cards a table should not hold and
 * uses CardsOf to walk the scene, while FinalHands unpacks the hands sent at the end.
 */
using Kesh.Game.Tests.online;
using Kesh.Platform.Scene;
using Kesh.Rooms.Fair;

namespace Kesh.Game.Tests.fair;

/// <summary>Whole rounds of fair rooms played by unattended game tables over the in-process service.</summary>
[Collection("GameStatics")]
public sealed class FairRoundTests
{
    /// <summary>
    /// Builds a new object on each read, so no two harnesses share settings.
    /// </summary>
    private static FairSettings Fair => new() { Random = true, DealSeconds = 2, GapSeconds = 0.5 };

    [Theory]
    [InlineData(2, 3)]
    [InlineData(3, 5)]
    [InlineData(4, 7)]
    public void A_fair_random_room_plays_to_one_result_and_no_table_ever_holds_another_hand(int seats, int seed)
    {
        using var h = new OnlineHarness(seats, seats, seed, fair: Fair);
        // Filled by the callback during the round and checked after it, because a hidden card held
        // only for a moment would be gone from the tables by the end.
        var peeks = new List<string>();
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Table.isFairTable), 40), "no fair table began: " + h.Logs());
        Assert.All(h.Clients, c => Assert.True(c.Match.isFairRoom));

        Assert.True(
            h.RunUntil(() => h.Clients.All(c => c.Table.isRoundFinished), 900, () => peeks.AddRange(h.Clients.SelectMany(Peeks))),
            "the round did not end: " + h.Logs());
        // The same finding can recur on many steps, so duplicates are dropped to keep a failure
        // message readable.
        Assert.Empty(peeks.Distinct());

        // One result, everywhere the same; nothing of the classic lockstep was sent or dropped.
        var orders = h.Clients.Select(c => string.Join(",", c.Table.fairTable!.winOrder!)).Distinct().ToList();
        // Each order is joined into one text, so two tables that differ in a single place give two
        // distinct entries and fail here.
        Assert.Single(orders);
        Assert.Equal(seats, h.Clients[0].Table.fairTable!.winOrder!.Length);
        Assert.All(h.Clients, c =>
        {
            Assert.True(c.Table.mIsGameOver, $"client {c.Index} shows no result");
            Assert.Equal("online: win order by actor " + orders[0], c.WinOrder);
            Assert.Equal(0, c.Match.droppedCallCount);
            Assert.DoesNotContain(c.Log.Lines, l => l.Text.Contains("refused an act", StringComparison.Ordinal));
        });

        // At the end every hand is open: each table shows the hands the server ended with.
        Assert.All(h.Clients, c =>
        {
            var hands = FinalHands(c.Table.fairTable!.finalHands!);
            Assert.Equal(seats, hands.Count);
            foreach (var p in c.Table.mPlayers)
            {
                // Both sides are sorted, so only the cards held count and not their place in the
                // hand. A player missing from the final hands makes the lookup throw.
                Assert.Equal(hands[p.mID], p.mCards.Select(k => Deck.getDeckPosition(k.COLOR, k.RANK)).Order());
            }
        });
    }

    /// <summary>
    /// Unpacks runs of actor, card count and then that many card ids, and sorts each hand. For
    /// example [1, 2, 9, 5, 2, 0] gives actor 1 the cards 5 and 9, steps from index 0 to 4, gives
    /// actor 2 an empty hand, and stops at 6.
    /// </summary>
    private static Dictionary<int, int[]> FinalHands(int[] flat)
    {
        var hands = new Dictionary<int, int[]>();
        // The test on i + 1 makes sure a count can be read before it is used, and the step of 2
        // plus that count lands on the next actor.
        for (var i = 0; i + 1 < flat.Length; i += 2 + flat[i + 1])
        {
            hands[flat[i]] = [.. flat.Skip(i + 2).Take(flat[i + 1]).Order()];
        }

        return hands;
    }

    [Fact]
    public void The_count_of_each_hand_shown_follows_the_server_through_draws_and_penalties()
    {
        using var h = new OnlineHarness(3, 3, 11, fair: Fair);
        var wrong = new List<string>();
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Table.isFairTable), 40), "no fair table began");

        // Whenever no cards are on their way, each seat shows as many backs as the server says it holds.
        var checkedTurns = 0;
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Table.isRoundFinished), 900, () =>
        {
            foreach (var c in h.Clients)
            {
                // Counts are compared only between the end of the deal and the end of the round,
                // once a turn has begun and no cards are moving. At other moments the table may
                // rightly lag behind the view.
                if (c.Table.fairTable is not { isDealt: true } view || view.winOrder is not null || !c.Table.isFairSettled
                    || view.turnSerial == 0)
                {
                    continue;
                }

                // Rises once per client on each check, so one turn can add many. It only has to
                // end above zero, to prove that the comparisons ran and the empty list of faults
                // means something.
                checkedTurns++;
                // The local actor is left out because its hand is held as real cards, not backs;
                // it is compared separately below.
                foreach (var actor in view.seats.Where(a => a != view.localActor))
                {
                    if (c.Table.fairBackCount(actor) != view.countOf(actor))
                    {
                        wrong.Add($"client {c.Index}, turn {view.turnSerial}: actor {actor} shows {c.Table.fairBackCount(actor)} backs for {view.countOf(actor)} cards");
                    }
                }

                if (c.Table.mPlayers[0].mCards.Count != view.hand.Count)
                {
                    wrong.Add($"client {c.Index}, turn {view.turnSerial}: the own hand shows {c.Table.mPlayers[0].mCards.Count} of {view.hand.Count}");
                }
            }
        }), "the round did not end: " + h.Logs());
        Assert.True(checkedTurns > 0);
        Assert.Empty(wrong.Distinct());
    }

    [Theory]
    [InlineData(3, 17)]
    [InlineData(2, 19)]
    public void A_member_who_leaves_mid_round_is_shown_gone_and_the_others_still_reach_one_result(int seats, int seed)
    {
        using var h = new OnlineHarness(seats, seats, seed, fair: Fair);
        // Waiting for the third turn at every table makes sure the member leaves a round already
        // in play, not one still being dealt.
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Table.fairTable is { turnSerial: >= 3 }), 60), "no fair round under way: " + h.Logs());
        var leaver = h.Clients[^1];
        var gone = leaver.Actor;
        h.Leave(leaver);

        // The harness keeps the leaver in its list, so it is filtered out here; its table is not
        // expected to finish. With two seats just one table remains, which must still reach a
        // result.
        var stayed = h.Clients.Where(c => !c.Gone).ToList();
        Assert.True(h.RunUntil(() => stayed.All(c => c.Table.isRoundFinished), 900), "the round did not end: " + h.Logs());
        Assert.Single(stayed.Select(c => string.Join(",", c.Table.fairTable!.winOrder!)).Distinct());
        Assert.All(stayed, c =>
        {
            Assert.False(c.Table.findPlayer(gone)!.mIsActive);
            // Losing a member must not turn the table into a local one, even when a single player
            // is left.
            Assert.False(c.Match.isLocalTable);
            Assert.DoesNotContain(c.Log.Lines, l => l.Text.Contains("refused an act", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void The_chat_travels_at_a_fair_table_as_at_any_other()
    {
        using var h = new OnlineHarness(2, 2, 13, fair: Fair);
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Table.isFairTable && c.Table.fairTable!.turnSerial > 0), 40), "no fair turn began");
        var (a, b) = (h.Clients[0], h.Clients[1]);
        Assert.True(a.Table.mChatIcon!.ActiveSelf);

        var chat = a.World.FindComponent<ChatComp>()!;
        chat.mChatInput!.Text = "good luck";
        chat.onChatSubmit();
        var heard = b.World.FindComponent<ChatComp>()!;
        // The chat area holds rich text, so it is reduced to plain text before the search; markup
        // inside the message would otherwise break the match.
        Assert.True(h.RunUntil(() => Kesh.Platform.UI.RichText.Plain(heard.mChatArea!.Text).Contains("good luck", StringComparison.Ordinal), 5),
            "the message did not arrive: " + h.Logs());
        Assert.Equal(0, b.Match.droppedCallCount);
        Assert.DoesNotContain(a.Log.Lines, l => l.Text.Contains("refused an act", StringComparison.Ordinal));
    }

    [Fact]
    public void A_request_the_server_refuses_leaves_the_table_as_it_was_and_says_why_on_screen()
    {
        using var h = new OnlineHarness(2, 2, 17, fair: Fair);
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Table.isFairTable && c.Table.fairTable!.turnSerial > 0), 40), "no fair turn began");
        // With two seats and one turn at a time, at least one client is out of turn and First
        // finds it.
        var idle = h.Clients.First(c => !c.Table.fairTable!.isMyTurn);
        // Counts the seat's own cards before the request, so a draw wrongly granted would show up
        // as a larger hand.
        var backs = idle.Table.fairTable!.hand.Count;

        // Past the table's own guard, straight to the server: a draw out of turn.
        idle.Table.fairTable.draw();
        // The note appears once the refusal has come back, so the hand is compared after the
        // server's answer and not before it.
        Assert.True(h.RunUntil(() => idle.Table.tableNote is not null, 5), "no line on the table: " + h.Logs());
        Assert.Equal("Not your turn", idle.Table.tableNote);
        Assert.Equal(backs, idle.Table.fairTable.hand.Count);
        Assert.Contains(idle.Log.Lines, l => l.Text.Contains("refused an act (NotYourTurn)", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_player_keeps_the_servers_replay_of_a_fair_round_seated_from_its_own_seat_and_may_watch_it()
    {
        // Declared before the harness and therefore disposed after it, so the folder outlives the
        // tables that write to it.
        using var folder = new Kesh.Game.Tests.replay.ReplayFolder();
        using var h = new OnlineHarness(3, 3, 19, fair: Fair);
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Table.isFairTable), 40), "no fair table began: " + h.Logs());
        Assert.True(h.RunUntil(() => h.Clients.All(c => c.Table.lastReplayPath is not null), 900), "no replay kept: " + h.Logs());

        Assert.Equal(3, folder.Files.Count);
        foreach (var c in h.Clients)
        {
            var (replay, check) = Kesh.Game.Tests.replay.ReplayFolder.Checked(c.Table.lastReplayPath!);
            Assert.True(check.agrees, check.describe("client " + c.Index));
            // Each replay puts its own player at seat 0, so the three files tell the same round
            // from three different seats.
            Assert.Equal(c.Table.fairTable!.localActor, replay.seats[0].actor);
            Assert.Equal(c.Table.fairTable.winOrder!.Length, replay.seats.Length);
            Assert.True(c.Table.canWatchReplay());
        }
    }

    // What a client's table holds of cards it may not see: another seat's hand by identity, a pile order,
    // a face shown anywhere but the own hand and the discards.
    private static IEnumerable<string> Peeks(OnlineClient c)
    {
        var table = c.Table;
        // Once the result is known the hands are open, and faces that were forbidden before are
        // expected, so nothing is reported from then on.
        if (table.fairTable is not { } view || view.winOrder is not null || table.mIsGameOver)
        {
            yield break;
        }

        if (table.mCards.Count > 0)
        {
            yield return $"client {c.Index} holds a draw pile of {table.mCards.Count} identities";
        }

        // Seat 0 is the table's own. Another seat's cards may be shown only as backs, so a single
        // entry in its mCards already means a known identity.
        foreach (var p in table.mPlayers.Where(p => p.mSeatID != 0 && p.mCards.Count > 0))
        {
            yield return $"client {c.Index} holds {p.mCards.Count} identities of actor {p.mID}'s hand";
        }

        var own = table.mPlayers[0].mCards.Select(k => Deck.getDeckPosition(k.COLOR, k.RANK)).Order();
        // Compares one way only. If the table shows 3 and 8 while the view holds 3 and 9, only 8
        // is reported; 9 may simply still be on its way to the hand.
        foreach (var id in own.Except(view.hand))
        {
            yield return $"client {c.Index} shows card {id} in its hand, which the server never gave it";
        }

        var open = new HashSet<Card>(table.mPlayers[0].mCards);
        open.UnionWith(table.mDroppedCards);
        foreach (var card in CardsOf(c.World))
        {
            // A face on an inactive object cannot be seen and is passed over. A visible face in
            // neither allowed place is reported, even while the card is moving.
            if (card.isFaceUp && card.SceneObject.ActiveInHierarchy && !open.Contains(card))
            {
                yield return $"client {c.Index} shows the face {card} outside its hand and the discards";
            }
        }
    }

    /// <summary>
    /// Walks the scene from its roots with an explicit stack and does not look at active state,
    /// which is left to the caller.
    /// </summary>
    private static IEnumerable<Card> CardsOf(World world)
    {
        var stack = new Stack<SceneObject>(world.Roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.GetComponent<Card>() is { } card)
            {
                yield return card;
            }

            foreach (var child in o.Children)
            {
                stack.Push(child);
            }
        }
    }
}
