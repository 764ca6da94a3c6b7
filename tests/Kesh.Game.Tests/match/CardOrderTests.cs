namespace Kesh.Game.Tests.match;

/// <summary>The card order a master sends is taken only when it names each of the 54 cards once.</summary>
public class CardOrderTests
{
    public static TheoryData<string, int[], bool> Orders => new()
    {
        { "every card once", [.. Enumerable.Range(0, 54).Reverse()], true },
        { "one card short", [.. Enumerable.Range(0, 53)], false },
        { "one card too many", [.. Enumerable.Range(0, 54), 0], false },
        { "a card twice", [.. Enumerable.Range(0, 53), 52], false },
        { "a card past the deck", [.. Enumerable.Range(0, 53), 54], false },
        { "a negative card", [-1, .. Enumerable.Range(1, 53)], false },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void AnOrderIsTakenOnlyWhenItNamesEveryCardOnce(string what, int[] order, bool taken) =>
        Assert.True(MatchManager.isCardOrder(order) == taken, what);
}
