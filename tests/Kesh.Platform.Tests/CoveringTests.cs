/*
 * Tests the two questions that Covering answers: which child of an object hides the rest of it,
 * given as an index or -1, and whether a later sibling hides an earlier one. The Card helper
 * builds a card image with a symbol and a back of the card's own size. The tests start from an
 * arrangement that hides something, change one property and expect the hiding to stop. Images can
 * cover one another only within the same non-zero CoverGroup.
 */
using System.Numerics;
using Kesh.Platform.Resources;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Platform.Tests;

/// <summary>What a renderer may leave out under a card's back or beneath the top card of a pile, and what it must still draw.</summary>
public class CoveringTests
{
    private const int Cards = 1;
    private static readonly Sprite Picture = new("card", 96, 144);
    private static readonly Vector2 CardSize = new(96, 144);

    /// <summary>
    /// The order of the children matters: the symbol is child 0 and the back child 1, which is both
    /// the index the tests fetch and the answer they expect. A face-up card has a back too, but an
    /// inactive one.
    /// </summary>
    private static SceneObject Card(World world, SceneObject? parent, string name, bool faceDown, int group = Cards)
    {
        var card = world.CreateObject(name, parent);
        card.Size = CardSize;
        card.AddComponent<Image>(i =>
        {
            i.Sprite = Picture;
            i.CoverGroup = group;
        });
        world.CreateObject("symbol", card).Size = new Vector2(60, 60);
        var back = world.CreateObject("back", card);
        back.Size = CardSize;
        back.AddComponent<Image>(i =>
        {
            i.Sprite = Picture;
            i.CoverGroup = group;
        });
        back.SetActive(faceDown);
        return card;
    }

    [Theory]
    [InlineData("face down", true, 1)]
    [InlineData("face up", false, -1)]
    [InlineData("back fading in", true, -1)]
    [InlineData("back of another group", true, -1)]
    [InlineData("back nudged off the card", true, -1)]
    [InlineData("back smaller than the card", true, -1)]
    [InlineData("back filling as a ring", true, -1)]
    public void ABackHidesItsFaceOnlyWhenItCoversItWhole(string situation, bool faceDown, int expected)
    {
        var world = TestWorld.Make();
        var card = Card(world, null, "card", faceDown);
        var back = card.Children[1];
        var image = back.GetComponent<Image>()!;
        // The two plain situations have no case here, because the active state that Card gave the
        // back already sets them up.
        switch (situation)
        {
            case "back fading in":
                image.Color = new Color(1, 1, 1, 0.5f);
                break;
            case "back of another group":
                image.CoverGroup = 2;
                break;
            case "back nudged off the card":
                // The back still has the card's full size, but a shift of 4 leaves a strip of the
                // face in view.
                back.Transform.LocalPosition = new Vector3(4, 0, 0);
                break;
            case "back smaller than the card":
                back.Size = new Vector2(90, 144);
                break;
            case "back filling as a ring":
                image.FillMethod = FillMethod.Radial360;
                // A ring filled to one half draws only part of its rectangle, though size and
                // position still match.
                image.FillAmount = 0.5f;
                break;
        }

        Assert.Equal(expected, Covering.CoveringChild(card));
    }

    [Fact]
    public void OnlyCardsExactlyUnderALaterCardOfAPileAreHidden()
    {
        var world = TestWorld.Make();
        var pile = world.CreateObject("pile");
        Card(world, pile, "bottom", faceDown: true);
        var turned = Card(world, pile, "turned", faceDown: true);
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 15);
        Card(world, pile, "middle", faceDown: false);
        var top = Card(world, pile, "top", faceDown: true);
        // Indices follow the order of creation. The bottom card is hidden although its direct
        // neighbour is turned, because cards further up lie squarely on it.
        var hidden = Enumerable.Range(0, pile.Children.Count).Select(i => Covering.HiddenByLaterSibling(pile.Children, i)).ToArray();

        // "turned" lies at an angle no later card shares; the top card hides nothing above it.
        Assert.Equal([true, false, true, false], hidden);

        // A card taken off the top (hidden, or fading out) uncovers the one beneath it.
        top.SetActive(false);
        // Index 2 is the middle card, now the last one showing.
        Assert.False(Covering.HiddenByLaterSibling(pile.Children, 2));
        top.SetActive(true);
        top.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.9f);
        Assert.False(Covering.HiddenByLaterSibling(pile.Children, 2));
        // The bottom card stays hidden while the top one is see-through, because the middle card
        // is opaque and covers it.
        Assert.True(Covering.HiddenByLaterSibling(pile.Children, 0));
    }

    [Fact]
    public void ImagesOutsideEveryGroupAreNeverHidden()
    {
        var world = TestWorld.Make();
        var pile = world.CreateObject("pile");
        Card(world, pile, "under", faceDown: true, group: 0);
        Card(world, pile, "over", faceDown: true, group: 0);
        // The two cards lie exactly on each other and would hide in group 1; group 0 alone rules
        // it out, both between siblings and between a back and its face.
        Assert.False(Covering.HiddenByLaterSibling(pile.Children, 0));
        Assert.Equal(-1, Covering.CoveringChild(pile.Children[0]));
    }
}
