using System.Collections.Immutable;

namespace Kesh.Game;

/// <summary>What a table did, in the order it did it. Each kind names which of the act's values it uses.</summary>
public enum ReplayActKind : byte
{
    /// <summary>
    /// The turn is given to <c>actor</c>; <c>digest</c> is the table's digest once it was given and <c>shape</c>
    /// its counts (<see cref="ReplayShape"/>), which say what differs when a digest does.
    /// </summary>
    Turn = 1,

    /// <summary><c>actor</c> took card <c>value</c> from the pile (-1: the pile and the discards were spent).</summary>
    Draw = 2,

    /// <summary><c>actor</c> laid card <c>value</c>.</summary>
    Lay = 3,

    /// <summary><c>actor</c> named colour <c>value</c> for the colourless card on top.</summary>
    Colour = 4,

    /// <summary>The call of <c>actor</c> is open (<c>value</c> 1) or closed (0).</summary>
    CallFlag = 5,

    /// <summary><c>actor</c> was caught with its call open and owes two cards.</summary>
    Catch = 6,

    /// <summary>The <c>value</c> oldest discards went under the pile.</summary>
    Refill = 7,

    /// <summary><c>actor</c> left the table.</summary>
    Leave = 8,

    /// <summary>The clock of <c>actor</c> ran out (the act it was given follows).</summary>
    TimeOut = 9,

    /// <summary><c>actor</c> had nothing to play after drawing.</summary>
    Pass = 10,

    /// <summary>Card <c>value</c> was turned up as the first card to match.</summary>
    Open = 11,

    /// <summary>
    /// All but the two newest discards went into the pile, which was shuffled afresh into the order
    /// <c>piles[value]</c> (a round dealt by the server).
    /// </summary>
    Shuffle = 12,

    /// <summary><c>actor</c> left as the server's table has it: its call closed, and what it was still owed is not dealt.</summary>
    Departed = 13,
}

/// <summary>One act, <see cref="timeMs"/> milliseconds after the round's card order was applied.</summary>
public readonly record struct ReplayAct(int timeMs, ReplayActKind kind, int actor, int value, ulong digest = 0, ulong shape = 0);

/// <summary>A seat as the recording table showed it.</summary>
public sealed record ReplaySeat(int actor, string name, int avatar, bool isComputer);

/// <summary>A remote call the dispatcher accepted: who sent it, and its whole-number arguments.</summary>
public sealed record ReplayCall(int timeMs, int sender, string method, ImmutableArray<int> args);

/// <summary>The settings a round's rules depend on.</summary>
public sealed record ReplayRules(int cardsPerHand, int refillAt, int turnSeconds, ImmutableArray<int> computerLevels);

/// <summary>How the recorded round ended.</summary>
public enum ReplayEnding : byte
{
    /// <summary>A hand emptied and the round was ranked.</summary>
    Finished = 0,

    /// <summary>The round stopped before that: left, lost, diverged, or the table was closed.</summary>
    CutShort = 1,
}

/// <summary>
/// One round as kept for watching and checking: who sat where, the card order it was dealt from, every act
/// with its time and the table's digest at every turn, and, online, the calls this client accepted.
/// </summary>
public sealed record Replay(
    string gameVersion,
    string recordedAt,
    int seed,
    bool online,
    int localActor,
    ImmutableArray<ReplaySeat> seats,
    ImmutableArray<int> cardOrder,
    ReplayRules rules,
    ImmutableArray<ReplayAct> acts,
    ImmutableArray<ReplayCall> calls,
    ReplayEnding ending,
    string endReason,
    ImmutableArray<int> ranking)
{
    /// <summary>The pile's order after each shuffle, for the <see cref="ReplayActKind.Shuffle"/> acts; empty for a round the game dealt itself.</summary>
    public ImmutableArray<ImmutableArray<int>> piles { get; init; } = [];

    /// <summary>The number of turns given in the round.</summary>
    public int turnCount
    {
        get
        {
            var n = 0;
            foreach (var a in acts)
            {
                if (a.kind == ReplayActKind.Turn)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public ReplaySeat? seatOf(int actor)
    {
        foreach (var s in seats)
        {
            if (s.actor == actor)
            {
                return s;
            }
        }

        return null;
    }
}
