/*
 * Checks what a member asks of the table and applies it if the rules allow. Handle picks the
 * method by name, and any result but None goes back to the asker alone. Acts in a turn pass
 * TurnAct first, then their own tests, and only then change the table. Those that finish the turn
 * call EndTurn, which opens the gap in which further turn acts are refused.
 */
using Kesh.Table;
using static Kesh.Table.Constants;
using Messages = Kesh.Rooms.Fair.FairProtocol.Messages;

namespace Kesh.Rooms.Fair;

/// <summary>The fair table: what each member may ask of it, checked before anything changes.</summary>
public sealed partial class FairTable
{
    /// <summary>
    /// Needs no turn and no round in play: once a table exists, its view can be asked for even
    /// after the round is over.
    /// </summary>
    private FairRefusal View(int actor, FairArgs args, TimeSpan now)
    {
        if (args.Count != 0)
        {
            return FairRefusal.Malformed;
        }

        if (_table is null)
        {
            return FairRefusal.NoRound;
        }

        SendView(actor, now);
        return FairRefusal.None;
    }

    /// <summary>
    /// Arguments are the turn's serial and the card. The order of the tests decides which refusal
    /// the member hears when several apply.
    /// </summary>
    private FairRefusal Lay(int actor, FairArgs args, TimeSpan now)
    {
        var refusal = TurnAct(actor, args, 2);
        if (refusal != FairRefusal.None)
        {
            return refusal;
        }

        if (!args.Int(1, out var card))
        {
            return FairRefusal.Malformed;
        }

        var table = Table;
        if (table.laidThisTurn)
        {
            return FairRefusal.AlreadyLaid;
        }

        if (!table.findSeat(actor)!.cards.Contains(card))
        {
            return FairRefusal.NotHeld;
        }

        if (!table.fits(card))
        {
            return FairRefusal.DoesNotFit;
        }

        // The table has the last word: whatever it still turns down after the tests above is
        // reported as not the seat's turn.
        if (!table.lay(actor, card))
        {
            return FairRefusal.NotYourTurn;
        }

        // Laid tells the members and then ends the round or the turn, or leaves the turn open when
        // a colour is owed.
        Laid(actor, card, now);
        return FairRefusal.None;
    }

    private FairRefusal Colour(int actor, FairArgs args, TimeSpan now)
    {
        var refusal = TurnAct(actor, args, 2);
        if (refusal != FairRefusal.None)
        {
            return refusal;
        }

        // The range is checked here because NameColour casts the number to the enum unchecked.
        if (!args.Int(1, out var colour) || colour is < (int)CARD_COLORS.COLOR_RED or > (int)CARD_COLORS.COLOR_YELLOW)
        {
            return FairRefusal.Malformed;
        }

        if (!IsColourOwed())
        {
            return FairRefusal.ColourNotDue;
        }

        NameColour(actor, colour);
        // Laid held the turn open for this colour, so naming it is what ends the turn.
        EndTurn(now);
        return FairRefusal.None;
    }

    private FairRefusal Draw(int actor, FairArgs args, TimeSpan now)
    {
        var refusal = TurnAct(actor, args, 1);
        if (refusal != FairRefusal.None)
        {
            return refusal;
        }

        var table = Table;
        // A turn still open after a lay is normally waiting for its colour, so the refusal tells
        // the member that this comes first.
        if (table.laidThisTurn)
        {
            return IsColourOwed() ? FairRefusal.ColourDue : FairRefusal.AlreadyLaid;
        }

        if (table.drewThisTurn)
        {
            return FairRefusal.DrawNotAllowed;
        }

        // Drawing gives the call up: the seat no longer lays its second-to-last card.
        if (table.findSeat(actor)!.isCallOpen)
        {
            // Closes the offer as Call does, but members are sent 0 for given up where Call sends
            // 2 for made.
            table.makeCall(actor);
            _record?.Act(now, FairReplayAct.CallFlag, actor, 0);
            Broadcast(CallMessage(actor, 0));
        }

        // The turn ends when no card could be drawn or nothing in the whole hand fits, not just
        // the new card.
        if (DrawFor(actor, FairCardsReason.Drew) is null || !HasFit(actor))
        {
            EndTurn(now);
            return FairRefusal.None;
        }

        // With a fitting card in hand the turn goes on: the seat may lay or pass.
        OfferCallIfDue(actor);
        return FairRefusal.None;
    }

    private FairRefusal Pass(int actor, FairArgs args, TimeSpan now)
    {
        var refusal = TurnAct(actor, args, 1);
        if (refusal != FairRefusal.None)
        {
            return refusal;
        }

        // Passing is allowed only after a draw and before a lay, so a seat cannot skip its turn
        // without taking a card.
        if (!Table.drewThisTurn || Table.laidThisTurn)
        {
            return FairRefusal.DrawNotAllowed;
        }

        _record?.Act(now, FairReplayAct.Pass, actor);
        EndTurn(now);
        return FairRefusal.None;
    }

    private FairRefusal Call(int actor, FairArgs args)
    {
        var refusal = TurnAct(actor, args, 1);
        if (refusal != FairRefusal.None)
        {
            return refusal;
        }

        // The call comes before the card: once laid, the seat is caught instead.
        if (Table.laidThisTurn || !Table.makeCall(actor))
        {
            return FairRefusal.CallNotDue;
        }

        // The record notes 0 here as it does for a call given up: it keeps only that the offer
        // closed.
        _record?.Act(_now, FairReplayAct.CallFlag, actor, 0);
        Broadcast(CallMessage(actor, 2));
        return FairRefusal.None;
    }

    /// <summary>Any member may catch the acting seat once it has laid with the call open; otherwise the turn's end does.</summary>
    private FairRefusal Catch(int actor, FairArgs args)
    {
        // TurnAct is not used, since the sender need not be the acting seat; the serial and target
        // tie the catch to one turn.
        if (args.Count != 2 || !args.Int(0, out var serial) || !args.Int(1, out var target))
        {
            return FairRefusal.Malformed;
        }

        if (_table is not { phase: TablePhase.Playing } table)
        {
            return FairRefusal.NoRound;
        }

        // A lay that owes no colour ends the turn at once, and EndTurn does the catching, so a
        // member's catch finds its moment while a colour is awaited.
        if (IsBetweenTurns || serial != table.turnSerial || target != table.currentActor || !table.laidThisTurn
            || table.findSeat(target) is not { isCallOpen: true })
        {
            return FairRefusal.CatchNotDue;
        }

        CatchSeat(target);
        return FairRefusal.None;
    }

    /// <summary>The common check of an act in a turn: its shape, a round in play, the sender's turn and serial.</summary>
    private FairRefusal TurnAct(int actor, FairArgs args, int count)
    {
        // The count includes the serial: 2 for a card or colour, 1 for a draw, pass or call.
        if (args.Count != count || !args.Int(0, out var serial))
        {
            return FairRefusal.Malformed;
        }

        if (_table is not { phase: TablePhase.Playing } table)
        {
            return FairRefusal.NoRound;
        }

        // A stale serial is refused even from the acting seat: a request sent with 7 does nothing
        // once the turn is 8.
        return IsBetweenTurns || !table.isActing(actor) || serial != table.turnSerial
            ? FairRefusal.NotYourTurn
            : FairRefusal.None;
    }
}
