/*
 * Checks which face sprite each card of a built deck carries, and what happens when a colour's
 * face is missing from the resources. Both tests read the sprite path of cards picked by creation
 * position, 13 x colour + rank, with the two colourless cards at 52 and 53.
 */
using Kesh.Platform.Resources;
using Kesh.Platform.Scene;
using Kesh.Platform.Time;

namespace Kesh.Game.Tests.Cards;

[Collection("GameStatics")]
public sealed class ColourFaceTests
{
    [Fact]
    public void EachColourHasItsOwnFaceAndTheColourlessCardsKeepThePlainOne()
    {
        var deck = Cards.MakeDeck(Cards.MakeWorld());
        string[] faces = ["cards/face_red", "cards/face_green", "cards/face_blue", "cards/face_yellow"];
        for (var c = 0; c < 4; c++)
        {
            for (var r = 0; r < 13; r++)
            {
                Assert.Equal(faces[c], deck.mCards[(13 * c) + r].color!.Sprite!.Path);
            }
        }

        Assert.Equal("cards/face", deck.mCards[52].color!.Sprite!.Path);
        Assert.Equal("cards/face", deck.mCards[53].color!.Sprite!.Path);
    }

    [Fact]
    public void AMissingColourFaceFallsBackToThePlainFace()
    {
        var res = new PlaceholderResources();
        // Marked before the world and deck exist, because the faces are looked up while the deck
        // is built.
        res.MarkMissing("cards/face_blue");
        var world = new World(new WorldOptions { Clock = new ManualClock(1.0 / 60.0), Resources = res, Seed = 1 });
        var deck = Cards.MakeDeck(world);
        // Position 26 is 13 x 2 + 0, the blue zero, and falls back; 39 is the yellow zero and
        // keeps its own face.
        Assert.Equal("cards/face", deck.mCards[26].color!.Sprite!.Path);
        Assert.Equal("cards/face_yellow", deck.mCards[39].color!.Sprite!.Path);
    }
}
