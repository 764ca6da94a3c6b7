using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.Cards;

public sealed class WatchedHandsTests
{
    private const int Seat = 1;

    private static string Codes(ulong mask)
    {
        var codes = new List<string>();
        for (var n = 0; n < WatchedHands.DECK; n++)
        {
            if ((mask & (1UL << n)) != 0)
            {
                codes.Add(n switch
                {
                    WatchedHands.PLUS_FOUR => "+4",
                    WatchedHands.WILD => "W",
                    _ => "rgby"[n / 13] + (n % 13).ToString(System.Globalization.CultureInfo.InvariantCulture),
                });
            }
        }

        return string.Join(' ', codes);
    }

    private static string All(char colour) => string.Join(' ', Enumerable.Range(0, 13).Select(r => $"{colour}{r}"));

    // Plays the events on a seat that starts with five cards: "lay CARD on MATCH" (by the first-card rule),
    // "free CARD on MATCH" (by any other rule), "draw on MATCH" (a Relaxed or Steady computer in its turn),
    // "sharp on MATCH", "person on MATCH",
    // "penalty", "pass on MATCH". Returns what the oldest card is known not to be, and the newest.
    private static (string Oldest, string Newest) Watch(string events)
    {
        var w = new WatchedHands();
        var count = 5;
        foreach (var e in events.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var f = e.Split(' ');
            var match = f.Length > 1 ? f[^1] : "r0";
            var colour = Cards.Colour(match[0]);
            var rank = int.Parse(match.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);
            switch (f[0])
            {
                case "lay" or "free":
                    w.laid(Seat, Cards.Make(f[1]), colour, rank, count--, f[0] == "lay");
                    break;
                case "draw" or "person" or "sharp":
                    var level = f[0] switch { "draw" => COMPUTER_LEVEL.Relaxed, "sharp" => COMPUTER_LEVEL.Sharp, _ => (COMPUTER_LEVEL?)null };
                    w.drew(Seat, ownTurn: true, WatchedHands.drawShows(level, colour, rank), count++);
                    break;
                case "penalty":
                    w.drew(Seat, ownTurn: false, ~0UL, count++);
                    break;
                case "pass":
                    w.passed(Seat, WatchedHands.drawShows(COMPUTER_LEVEL.Relaxed, colour, rank), count);
                    break;
            }
        }

        var clues = w.cluesOf(Seat, count);
        return (Codes(clues[0]), Codes(clues[^1]));
    }

    private static readonly string RedOrSevens = All('r') + " g7 b7 y7 +4 W";

    // Events, then what the oldest card and the newest card are known not to be.
    public static TheoryData<string, string, string> Cases => new()
    {
        // The first-card rule lays the lowest card of the colour: nothing lower of it is left.
        { "lay r5 on r7", "r0 r1 r2 r3 r4", "r0 r1 r2 r3 r4" },
        // ... another colour only when it holds none of the colour.
        { "lay b7 on r7", All('r'), All('r') },
        // ... a colourless card only when nothing else fits; the draw four comes before the wild.
        { "lay W on r7", All('r') + " g7 b7 y7 +4", All('r') + " g7 b7 y7 +4" },
        { "lay +4 on r7", All('r') + " g7 b7 y7", All('r') + " g7 b7 y7" },
        // A seat that may choose otherwise shows nothing by what it lays.
        { "free b7 on r7", "", "" },
        // A draw in its own turn: nothing fitted, but the card drawn may be anything, until it is not laid.
        { "draw on r7", RedOrSevens, "" },
        { "draw on r7; pass on r7", RedOrSevens, RedOrSevens },
        // The card laid after the draw is the drawn one, so the cards kept still lack all that fitted.
        { "draw on r7; lay r3 on r7", RedOrSevens, RedOrSevens },
        // A person may draw for a reason of its own: only the colour is read; Sharp may draw holding any card.
        { "person on g2", All('g'), "" },
        { "sharp on r7", "", "" },
        // A penalty's card may be anything; the older cards keep what they showed.
        { "lay b7 on r7; penalty", All('r'), "" },
        { "lay b7 on r7; penalty; lay g1 on g4", All('r') + " g0", "g0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_seat_shows_what_its_cards_cannot_be(string events, string oldest, string newest)
    {
        Assert.Equal((oldest, newest), Watch(events));
    }

    [Fact]
    public void Older_cards_keep_what_they_showed_and_a_colour_is_short_only_when_every_card_lacks_it()
    {
        var w = new WatchedHands();
        w.laid(Seat, Cards.Make("b7"), CARD_COLORS.COLOR_RED, 7, 5, firstCardRule: true);
        Assert.Equal(1 << 0, w.shortOf(Seat, 4));
        w.drew(Seat, ownTurn: false, ~0UL, 4);
        var clues = w.cluesOf(Seat, 5);
        Assert.Equal([All('r'), All('r'), All('r'), All('r'), ""], clues.Select(Codes));
        Assert.Equal(0, w.shortOf(Seat, 5));

        // A red card laid now can only be the new one: the four old cards still lack red.
        w.laid(Seat, Cards.Make("r4"), CARD_COLORS.COLOR_GREEN, 4, 5, firstCardRule: false);
        Assert.Equal(1 << 0, w.shortOf(Seat, 4));

        // A card none of its clues allow (a person who broke the rule we read it by): nothing is sure any more.
        w.laid(Seat, Cards.Make("r9"), CARD_COLORS.COLOR_RED, 9, 4, firstCardRule: false);
        Assert.All(w.cluesOf(Seat, 3), m => Assert.Equal(0UL, m));
    }

    [Fact]
    public void Cards_turned_under_the_pile_are_in_no_hand_and_are_drawn_known_in_the_order_they_went_under()
    {
        var w = new WatchedHands();
        w.refilled(Cards.Hand("r1 g2 +4"), 2);
        Assert.Equal("r1 g2 +4", Codes(w.underPile));

        // The two cards above go first, whoever draws them, and show nothing.
        w.drew(2, ownTurn: false, 0, 7);
        w.drew(3, ownTurn: true, 0, 7);
        Assert.Equal("r1 g2 +4", Codes(w.underPile));
        Assert.Equal("", Codes(w.cluesOf(2, 8)[^1]));

        // Then the oldest discard: the card is known for sure, and no longer under the pile.
        w.drew(2, ownTurn: false, 0, 8);
        Assert.Equal("g2 +4", Codes(w.underPile));
        Assert.Equal("r1", Codes(~w.cluesOf(2, 9)[^1] & ((1UL << WatchedHands.DECK) - 1)));

        // Laid, it is that card that leaves the hand, not an older one that could have been a red 1 too.
        w.laid(2, Cards.Make("r1"), CARD_COLORS.COLOR_RED, 5, 9, firstCardRule: false);
        Assert.All(w.cluesOf(2, 8), m => Assert.Equal(0UL, m));

        // Discards turned under while two are still there go beneath them.
        w.refilled(Cards.Hand("b5"), 2);
        Assert.Equal([WatchedHands.number(Cards.Make("g2")), WatchedHands.PLUS_FOUR, WatchedHands.number(Cards.Make("b5"))],
            w.underOrder);
        w.drew(1, ownTurn: false, 0, 7);
        Assert.Equal("+4 b5".Split(' ').Order(), Codes(w.underPile).Split(' ').Order());

        w.reset();
        Assert.Equal(0UL, w.underPile);
        Assert.Empty(w.underOrder);
    }
}
