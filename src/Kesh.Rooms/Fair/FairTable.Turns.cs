using System.Runtime.InteropServices;
using Kesh.Rooms.Protocol;
using Kesh.Table;
using static Kesh.Table.Constants;
using Messages = Kesh.Rooms.Fair.FairProtocol.Messages;

namespace Kesh.Rooms.Fair;

/// <summary>The fair table: how a turn is given, played, timed out and ended, and how cards reach the hands.</summary>
public sealed partial class FairTable
{
    private void GiveTurn(int actor, TimeSpan now)
    {
        var table = Table;
        if (table.findSeat(actor) is not { isActive: true })
        {
            actor = table.nextActive(actor, false);
        }

        DealOwed();
        if (!Table.giveTurn(actor))
        {
            return;
        }

        _record?.Turn(now, Table);
        var turn = Seconds(_settings.TurnSeconds);
        Deadline = now + turn;
        Broadcast(Write(Messages.Turn, actor, Table.turnSerial, (int)turn.TotalMilliseconds));
        OfferCallIfDue(actor);
    }

    private void OfferCallIfDue(int actor)
    {
        if (Table.offerCall(actor))
        {
            _record?.Act(_now, FairReplayAct.CallFlag, actor, 1);
            Broadcast(CallMessage(actor, 1));
        }
    }

    /// <summary>A card is on the pile: it lands at once, and ends the turn unless it names a colour first.</summary>
    private void Laid(int actor, int card, TimeSpan now)
    {
        _record?.Act(now, FairReplayAct.Lay, actor, card);
        Broadcast(LaidMessage(actor, card));
        Table.land();
        if (Table.phase == TablePhase.RoundOver)
        {
            EndRound();
            return;
        }

        if (!IsColourOwed())
        {
            EndTurn(now);
        }
    }

    private bool IsColourOwed() => Table.laidThisTurn && Table.colourToMatch == CARD_COLORS.COLOR_BLACK;

    private void NameColour(int actor, int colour)
    {
        Table.setColour(actor, (CARD_COLORS)colour);
        _record?.Act(_now, FairReplayAct.Colour, actor, colour);
        Broadcast(ColourMessage(actor, colour));
    }

    /// <summary>The time-out rule: a colour owed is picked at random; a seat that drew passes; else the first
    /// fitting number card is laid; else one card is drawn and the turn passes.</summary>
    private void TimeUp(TimeSpan now)
    {
        var table = Table;
        var actor = table.currentActor;
        _record?.Act(now, FairReplayAct.TimeOut, actor);
        Broadcast(TimeUpMessage(actor));
        if (IsColourOwed())
        {
            NameColour(actor, _pick(4));
            EndTurn(now);
            return;
        }

        if (table.drewThisTurn || table.laidThisTurn)
        {
            EndTurn(now);
            return;
        }

        foreach (var card in table.playable(actor))
        {
            if (CardFaces.action(card) == ACTION_CARDS.None)
            {
                table.lay(actor, card);
                Laid(actor, card, now);
                return;
            }
        }

        DrawFor(actor, FairCardsReason.TimeUp);
        EndTurn(now);
    }

    /// <summary>The seat's act is done: a call left open is caught, penalties are dealt, and the next turn waits its gap.</summary>
    private void EndTurn(TimeSpan now)
    {
        var actor = Table.currentActor;
        if (Table.findSeat(actor) is { isCallOpen: true })
        {
            CatchSeat(actor);
        }

        DealOwed();
        _pendingTurn = Table.nextTurn();
        Deadline = now + Seconds(_settings.GapSeconds);
    }

    private void CatchSeat(int actor)
    {
        Table.catchSeat(actor);
        _record?.Act(_now, FairReplayAct.Catch, actor);
        Broadcast(CaughtMessage(actor));
        DealOwed();
    }

    private void EndRound()
    {
        Deadline = null;
        _pendingTurn = TableState.NoActor;
        var table = Table;
        var hands = new List<int>(CardFaces.DeckSize + 8);
        foreach (var seat in table.seats)
        {
            hands.Add(seat.actor);
            hands.Add(seat.cards.Count);
            hands.AddRange(seat.cards);
        }

        var order = table.ranking();
        _ended = Message(Messages.End, order.ToArray(), hands.ToArray());
        Broadcast(_ended);

        // Only now, with every hand shown, is the whole round any member's to see.
        if (_record is not null)
        {
            var turnMs = (int)Seconds(_settings.TurnSeconds).TotalMilliseconds;
            _replay = ServerMessage.Call(
                FairProtocol.ServerActor, Messages.Replay, _record.Encode(turnMs, order, table.phase == TablePhase.RoundOver));
            Broadcast(_replay);
        }
    }

    // ---- Cards ----

    private int? DrawFor(int actor, FairCardsReason why)
    {
        if (Table.pile.Count == 0)
        {
            Refill();
        }

        if (Table.draw(actor) is not { } card)
        {
            _record?.Act(_now, FairReplayAct.Draw, actor, -1);
            return null;
        }

        _record?.Act(_now, FairReplayAct.Draw, actor, card);
        GiveCards(actor, new ReadOnlySpan<int>(in card), why);
        return card;
    }

    private void DealOwed()
    {
        if (Table.owed.Count == 0)
        {
            return;
        }

        _dealt.Clear();
        while (Table.owed.Count > 0)
        {
            if (Table.pile.Count == 0)
            {
                Refill();
            }

            var (to, card) = Table.drawOwed()!.Value;
            _record?.Act(_now, FairReplayAct.Draw, to, card ?? -1);
            if (card is { } dealt)
            {
                _dealt.Add((to, dealt));
            }
        }

        // One message per seat dealt to, in the order they were first owed.
        for (var i = 0; i < _dealt.Count; i++)
        {
            var to = _dealt[i].Actor;
            if (DealtBefore(i, to))
            {
                continue;
            }

            _cards.Clear();
            foreach (var d in _dealt)
            {
                if (d.Actor == to)
                {
                    _cards.Add(d.Card);
                }
            }

            GiveCards(to, CollectionsMarshal.AsSpan(_cards), FairCardsReason.Owed);
        }
    }

    private bool DealtBefore(int index, int actor)
    {
        for (var i = 0; i < index; i++)
        {
            if (_dealt[i].Actor == actor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the seat holds a card that fits, without the list the rules' question makes.</summary>
    private bool HasFit(int actor)
    {
        foreach (var card in Table.findSeat(actor)!.cards)
        {
            if (Table.fits(card))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The cards go to their seat's member by identity and to everyone else as so many backs.</summary>
    private void GiveCards(int actor, ReadOnlySpan<int> cards, FairCardsReason why)
    {
        var toOthers = CardsMessage(actor, cards, why, hidden: true);
        foreach (var member in _present)
        {
            _send(member, member == actor ? CardsMessage(actor, cards, why, hidden: false) : toOthers);
        }
    }

    /// <summary>
    /// The discards but the newest go back into the pile, shuffled afresh: unshuffled, everyone would know
    /// the pile's order from the cards they saw laid.
    /// </summary>
    private void Refill()
    {
        if (!Table.refill())
        {
            return;
        }

        var snapshot = Table.capture();
        var pile = snapshot.pile.ToArray();
        Shuffle(pile);
        _table = TableState.restore(snapshot with { pile = [.. pile] })!;
        _record?.Shuffled(_now, pile);
        Broadcast(Write(Messages.Refill, Table.pile.Count));
    }

    private void Shuffle(int[] cards)
    {
        for (var i = cards.Length - 1; i > 0; i--)
        {
            var j = _pick(i + 1);
            (cards[i], cards[j]) = (cards[j], cards[i]);
        }
    }
}
