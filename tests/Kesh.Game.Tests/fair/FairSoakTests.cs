using Kesh.Game.Tests.online;

namespace Kesh.Game.Tests.fair;

/// <summary>Soak rounds in fair rooms that once failed, each replayed from its seed.</summary>
[Collection("GameStatics")]
public sealed class FairSoakTests
{
    [Theory]
    // A person's taps come faster than the server's answers: the table let a second request through.
    [InlineData(9, 5)]   // a wild's colour named twice before the answer (refused: not your turn)
    [InlineData(8, 5)]   // the call asked twice before the answer (refused: not due)
    [InlineData(4, 5)]   // the call asked while the lay of the last-but-one card was on its way
    [InlineData(53, 5)]  // the cards of a catch taken for the answer to a pass, then a lay in a turn gone
    // A new master ran the classic round's take-over at a table the server holds.
    [InlineData(21, 5)]  // it sent a classic seat removal (refused: not allowed)
    [InlineData(12, 5)]  // it refilled a draw pile of its own from the discards it had seen
    // The round ended while a catch's cards were on their way to the own hand: they never reached it.
    [InlineData(579, 5)] // a seat leaves at the last card
    [InlineData(1291, 5)] // the master is killed at its last card
    // The round ended during the deal, which went on giving the own hand the cards the end had shown.
    [InlineData(171, 0)] // a seat leaves as the cards are dealt
    public void A_fair_round_ends_with_no_act_refused_no_hidden_card_held_and_the_servers_hands_shown(int seed, int turns)
    {
        var o = SoakRound.Play(seed, fair: true);
        Assert.False(o.Failed, $"seed {seed}: {o.Fault}: {o.Kind} - {o.Detail} [{o.Plan}]");
        Assert.True(o.Turns >= turns, o.Plan);
    }

    [Theory]
    // A seat back from a cut connection took the classic way back: it waited for a master's table, or built
    // its own pile and sent classic orders, while the server's view it was sent again went unshown.
    [InlineData(22)]   // its own table ran on from the cut: a lay out of turn (refused: not your turn)
    [InlineData(28)]   // the master cut after its draw took its own table up again
    [InlineData(68)]
    [InlineData(1680)] // a draw pile of its own, identities the server never showed it
    [InlineData(72)]   // cut after its draw: the hand drawn again takes no tap outside the seat's turn
    public void A_fair_seat_cut_off_comes_back_to_the_servers_view_and_plays_clean(int seed)
    {
        var o = SoakRound.Play(seed, drops: true, fair: true);
        Assert.False(o.Failed, $"seed {seed}: {o.Fault}: {o.Kind} - {o.Detail} [{o.Plan}]");
        Assert.NotEmpty(o.RejoinTimes);
    }

    [Fact]
    public void A_fair_seed_replays_its_round_exactly()
    {
        var first = SoakRound.Play(4, fair: true);
        var second = SoakRound.Play(4, fair: true);
        Assert.Equal(first with { Trace = "", RejoinTimes = Array.Empty<double>() }, second with { Trace = "", RejoinTimes = Array.Empty<double>() });
    }
}
