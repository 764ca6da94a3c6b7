/*
 * Checks single cards, player records, colour choice and the shared game settings. The simpler
 * tests build a world, deck or hand through the Cards helpers and call one method; the colour
 * tests play a real turn in a TableHarness and compare what the table holds afterwards. Settings
 * and names in Constants are static and outlive a test, so the class runs in the GameStatics
 * collection, apart from other tests, and the test that changes them also calls reset.
 */
using System.Numerics;
using Kesh.Platform;
using Kesh.Platform.Scene;
using Kesh.Rooms;
using static Kesh.Game.Constants;

namespace Kesh.Game.Tests.Cards;

[Collection("GameStatics")]
public sealed class CardAndPlayerTests
{
    [Fact]
    public void A_tap_through_the_pointer_raises_the_event_only_while_the_card_is_tappable()
    {
        var world = Cards.MakeWorld();
        var deck = Cards.MakeDeck(world);
        var card = deck.mCards[53];
        card.Transform.LocalEulerAngles = Vector3.Zero;
        var tapped = new List<Card>();
        void Listener(Card c) => tapped.Add(c);
        card.tapped += Listener;
        try
        {
            // Every card lies at the centre; the wild is built last, so it is the topmost.
            var centre = new Vector2(World.CanvasWidth / 2f, World.CanvasHeight / 2f);
            // A tap takes effect when the world is stepped, so each assertion follows a Step. The
            // card hasn't been enabled yet, so this first tap must raise nothing.
            world.Input.Tap(centre);
            world.Step();
            Assert.Empty(tapped);

            card.enable();
            world.Input.Tap(centre);
            world.Step();
            Assert.Equal([card], tapped);

            card.disable();
            world.Input.Tap(centre);
            world.Step();
            // Still the one entry from the second tap: the list is never cleared, so a tap that
            // got through after disable would make it two.
            Assert.Single(tapped);
        }
        finally
        {
            card.tapped -= Listener;
        }
    }

    [Fact]
    public void Turning_enabling_and_disabling_show_and_hide_the_back_and_the_overlay()
    {
        var card = Cards.MakeDeck(Cards.MakeWorld()).mCards[0];

        card.turnUpCard(true);
        // Repeating the call shows that the argument sets the side and doesn't toggle it; a toggle
        // would leave the card face down here.
        card.turnUpCard(true);
        Assert.True(card.isFaceUp);
        Assert.False(card.cardBack!.SceneObject.ActiveSelf);
        card.turnUpCard(false);
        Assert.True(card.cardBack.SceneObject.ActiveSelf);

        card.disable();
        // The flag and the overlay move in opposite directions: a disabled card isn't tappable and
        // shows cardState, an enabled one is tappable and hides it.
        Assert.False(card.mIsTappable);
        Assert.True(card.cardState!.ActiveSelf);
        card.enable();
        Assert.True(card.mIsTappable);
        Assert.False(card.cardState.ActiveSelf);
    }

    /// <summary>
    /// An expected index of -1 stands for no match. The red 7 row shows that matching parts of
    /// different cards isn't enough: the hand holds a red 1 and a blue 7, but no card with all four
    /// values.
    /// </summary>
    [Theory]
    [InlineData(CARD_COLORS.COLOR_BLUE, 7, ACTION_CARDS.None, 7, 1)]
    [InlineData(CARD_COLORS.COLOR_GREEN, 10, ACTION_CARDS.Skip, 20, 2)]
    [InlineData(CARD_COLORS.COLOR_BLACK, 14, ACTION_CARDS.Wild, 50, 3)]
    [InlineData(CARD_COLORS.COLOR_BLUE, 7, ACTION_CARDS.None, 20, -1)] // one value off names no card
    [InlineData(CARD_COLORS.COLOR_RED, 7, ACTION_CARDS.None, 7, -1)]
    [InlineData(CARD_COLORS.COLOR_BLACK, 13, ACTION_CARDS.Wild, 50, -1)]
    public void A_card_is_found_in_a_hand_by_all_four_values(CARD_COLORS colour, int rank, ACTION_CARDS action, int score, int expectedIndex)
    {
        var player = new Player { mCards = Cards.Hand("r1 b7 g10 W") };

        var found = player.getCard(colour, rank, action, score);

        // Compares references, so getCard has to return the very card in the hand and not an equal
        // one.
        Assert.Same(expectedIndex < 0 ? null : player.mCards[expectedIndex], found);
    }

    [Fact]
    public void Destroying_a_hand_destroys_its_card_objects_and_empties_it()
    {
        var world = Cards.MakeWorld();
        var deck = Cards.MakeDeck(world);
        var player = new Player();
        player.mCards.AddRange(deck.mCards.Take(3));
        // The list is copied first because destroyCards empties the hand, and Assert.All passes on
        // an empty collection without checking anything.
        var cards = player.mCards.ToList();

        player.destroyCards();

        Assert.Empty(player.mCards);
        Assert.All(cards, c => Assert.True(c.SceneObject.IsDestroyed));
        // The deck and the hand refer to the same card objects, so the fourth card shows that only
        // those in the hand were destroyed.
        Assert.False(deck.mCards[3].SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_new_player_record_starts_unseated_and_active()
    {
        var p = new Player();

        Assert.Equal((-1, -1, 0), (p.mID, p.mSeatID, p.mTotalScore));
        Assert.True(p.mIsActive);
        Assert.False(p.mIsKESHdisplayed || p.mIsRealPlayer || p.mIsFbProfile);
        Assert.Empty(p.mCards);
        // No room player has been assigned to this record, and the question must still be answered
        // with false instead of an exception.
        Assert.False(p.isRealNWPlayer());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)] // a computer seat's record
    [InlineData("true", false)] // only a boolean counts
    [InlineData(null, false)] // no such property
    public void Only_a_room_record_that_says_so_is_a_real_network_player(object? property, bool expected)
    {
        using var client = new InProcessRoomService().CreateClient("someone");
        // A null row sets no property at all, which tests a missing key rather than a key holding
        // null.
        if (property is not null)
        {
            client.SetLocalPlayerProperties(new Dictionary<string, object?> { ["isRealPlayer"] = property });
        }

        Assert.Equal(expected, new Player { mRoomPlayer = client.LocalPlayer }.isRealNWPlayer());
    }

    /// <summary>
    /// The same number goes in by two routes, a click on the local picker button and a call as if
    /// from another client, each on a fresh table. Both must end in the same colour, or clients
    /// would disagree about what to match.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_colour_number_from_another_client_names_the_colour_of_the_picker_button_with_that_number(int number)
    {
        var picked = ColourAfterLocalWild(h => h.Table.mColorPickerDlg!.Find($"dlg/Color{number}")!.GetComponent<Kesh.Platform.UI.Button>()!.SimulateClick());
        var received = ColourAfterLocalWild(h => h.Match.onColorChangedByPlayer(number));

        Assert.Equal(picked, received);
        // Equality alone would also hold if neither route did anything and both tables stayed
        // black, so the result must be one of the four playable colours.
        Assert.Contains(picked, new[] { CARD_COLORS.COLOR_RED, CARD_COLORS.COLOR_GREEN, CARD_COLORS.COLOR_BLUE, CARD_COLORS.COLOR_YELLOW });
    }

    /// <summary>The colour to match once the local player's wild has landed and <paramref name="choose"/> has named one.</summary>
    private static CARD_COLORS ColourAfterLocalWild(Action<Kesh.Game.Tests.table.TableHarness> choose)
    {
        using var h = new Kesh.Game.Tests.table.TableHarness(4, 52, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        // The wild is the first card set, hence index 0. Two more cards stay behind when it is
        // laid, so the hand doesn't run out before a colour is named.
        var wild = h.SetHand(0, (CARD_COLORS.COLOR_BLACK, RANK_WILD), (CARD_COLORS.COLOR_RED, 3), (CARD_COLORS.COLOR_BLUE, 4))[0];
        h.RestartLocalTurn(CARD_COLORS.COLOR_GREEN, 7);
        wild.onTap();
        h.Run(0.4);
        // Black here proves that the wild has landed and no colour is chosen yet, so whatever is
        // returned below comes from choose.
        Assert.Equal(CARD_COLORS.COLOR_BLACK, t.DROPPED_CARD_COLOR);
        choose(h);
        return t.DROPPED_CARD_COLOR;
    }

    [Fact]
    public void A_colour_number_that_no_player_may_choose_leaves_the_table_as_it_was()
    {
        using var h = new Kesh.Game.Tests.table.TableHarness(4, 53, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        var t = h.Table;
        var serial = t.turnSerial;
        foreach (var bad in new[] { (int)CARD_COLORS.COLOR_BLACK, (int)CARD_COLORS.COLOR_NONE, -1, 9 })
        {
            // Set back to red for each number, so every bad value is judged alone and a change
            // made by one can't hide another.
            t.DROPPED_CARD_COLOR = CARD_COLORS.COLOR_RED;
            h.Match.onColorChangedByPlayer(bad);
            Assert.Equal(CARD_COLORS.COLOR_RED, t.DROPPED_CARD_COLOR);
        }

        // An ignored number must not move the game on either; an unchanged serial shows that no
        // new turn began.
        Assert.Equal(serial, t.turnSerial);
    }

    [Fact]
    public void Colours_map_to_their_tints_by_name_and_none_is_transparent_blue()
    {
        Assert.Equal(Color.FromBytes(59, 85, 244), getColorTint(CARD_COLORS.COLOR_BLUE));
        Assert.Equal(Color.FromBytes(255, 198, 0), getColorTint(CARD_COLORS.COLOR_YELLOW));
        // The tint for no colour keeps the blue channels and only drops alpha to 0, so comparing
        // it with a transparent black would fail.
        Assert.Equal(COLOR_BLUE.WithAlpha(0), getColorTint(CARD_COLORS.COLOR_NONE));
        Assert.Equal(0f, COLOR_NONE.A);
    }

    [Fact]
    public void Settings_start_as_a_four_seat_local_game_and_reset_back()
    {
        // The fields are first moved away from their defaults, so the checks below can't pass
        // unless reset really writes them. One name is overwritten inside the array, which means
        // reset has to restore the entries as well as the plain settings.
        NUM_OF_PLAYERS = 2;
        PLAY_LOCAL = false;
        JOIN_PVT_ROOM = true;
        PRIVATE_ROOM_CODE = "AB12C";
        mNames[2] = "Joined";

        reset();

        Assert.Equal(4, NUM_OF_PLAYERS);
        Assert.True(PLAY_LOCAL);
        Assert.False(PLAY_WITH_FRIENDS || CREATE_PVT_ROOM || JOIN_PVT_ROOM);
        Assert.Null(PRIVATE_ROOM_CODE);
        Assert.Equal(["Zazar", "Vare", "Rerivor", "Zoduraz"], mNames);
    }
}
