using System.Numerics;
using Kesh.Platform;
using Kesh.Platform.Resources;
using Kesh.Platform.Facts;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;
using static Kesh.Game.Constants;

namespace Kesh.Game;

/// <summary>
/// The card manager ("CardMgr"): builds the 54 cards of a deck in a fixed creation order and announces them.
/// Every client builds the same order, so one shared index list gives every client the same draw pile.
/// </summary>
public sealed class Deck : Component
{
    public const int DECK_SIZE = CardFaces.DeckSize;

    /// <summary>Card faces and backs share one outline, so a back hides its face and a card on top the one beneath.</summary>
    public const int CARD_COVER_GROUP = 1;
    public const int RANKS_PER_COLOR = CardFaces.RANKS_PER_COLOR;

    /// <summary>Creation positions of the two colourless cards; the coloured ones sit at 13 x colour + rank.</summary>
    public const int DRAW_FOUR_POSITION = CardFaces.DRAW_FOUR_POSITION;
    public const int WILD_POSITION = CardFaces.WILD_POSITION;

    /// <summary>A deck was built; the argument is <see cref="mCards"/> itself, which listeners copy.</summary>
    public event Action<List<Card>>? cardsCreated;

    /// <summary>The template every card copies; the standard card unless the scene gives another.</summary>
    public SceneTemplate? mRefCard = cardTemplate;

    /// <summary>The draw pile's anchor; every card is made its child.</summary>
    public SceneObject? mCardRoot;

    /// <summary>Symbols of ranks 0..12 (digits, skip, reverse, draw two); missing ones are loaded by path.</summary>
    public List<Sprite?> RANKS = [];

    /// <summary>The cards of the last build, in creation order.</summary>
    public List<Card> mCards = [];

    public Sprite? mPlusTwo;
    public Sprite? mPlusFour;
    public Sprite? mWildCard;
    public Sprite? mPlusFourDraw;

    private static readonly string[] RankPictures =
    [
        "cards/rank_0", "cards/rank_1", "cards/rank_2", "cards/rank_3", "cards/rank_4",
        "cards/rank_5", "cards/rank_6", "cards/rank_7", "cards/rank_8", "cards/rank_9",
        "cards/skip", "cards/reverse", "cards/draw_two",
    ];

    private static readonly string[] ColourFaces = ["cards/face_red", "cards/face_green", "cards/face_blue", "cards/face_yellow"];

    protected override void Start() => createCards();

    public void createCards()
    {
        loadMissingPictures(World.Resources);

        // A rebuild replaces the last deck; announcing old and new together would double every card.
        mCards.Clear();

        for (var c = 0; c < 4; c++)
        {
            var colour = (CARD_COLORS)c;
            var tint = getColorTint(colour);
            for (var r = 0; r < RANKS_PER_COLOR; r++)
            {
                var card = copyTemplate();
                card.COLOR = colour;
                card.RANK = r;
                card.SCORE = r;
                var symbol = RANKS[r];
                setPicture(card.imageC, symbol, tint);
                setPicture(card.imageLT, symbol, null);
                setPicture(card.imageRB, symbol, null);
                if (card.color is not null)
                {
                    card.color.Color = tint;
                    // Each colour's face carries its own shape, so the colour can be told without seeing it.
                    card.color.Sprite = World.Resources.LoadSprite(ColourFaces[c]) ?? card.color.Sprite;
                }

                switch (r)
                {
                    case RANK_DRAW_TWO:
                        setPicture(card.imageLT, mPlusTwo, null);
                        setPicture(card.imageRB, mPlusTwo, null);
                        card.ACTION = ACTION_CARDS.PluseTwo;
                        card.SCORE = 20;
                        break;
                    case RANK_REVERSE:
                        card.ACTION = ACTION_CARDS.Reverse;
                        card.SCORE = 20;
                        break;
                    case RANK_SKIP:
                        card.ACTION = ACTION_CARDS.Skip;
                        card.SCORE = 20;
                        break;
                    default:
                        card.ACTION = ACTION_CARDS.None;
                        break;
                }

                addCard(card);
            }
        }

        addCard(makeColourless(RANK_DRAW_FOUR, ACTION_CARDS.PlusFour, mPlusFourDraw, mPlusFour));
        addCard(makeColourless(RANK_WILD, ACTION_CARDS.Wild, mWildCard, mWildCard));
        cardsCreated?.Invoke(mCards);
    }

    /// <summary>Reorders the deck's own list at random and draws the cards in that order. The table never calls it.</summary>
    public void shuffleCards()
    {
        var shuffled = drawWithoutReplacement(World.Random, mCards);
        mCards.AddRange(shuffled);
        for (var i = 0; i < mCards.Count; i++)
        {
            mCards[i].SceneObject.SetSiblingIndex(i);
        }
    }

    /// <summary>A new random order of the 54 creation positions: the list every client applies to its fresh deck.</summary>
    public static List<int> getShuffledCardIndices(GameRandom random)
    {
        var indices = new List<int>(DECK_SIZE);
        for (var i = 0; i < DECK_SIZE; i++)
        {
            indices.Add(i);
        }

        return shuffleIndexes(random, indices);
    }

    /// <summary>The entries of <paramref name="inList"/> in random order; <paramref name="inList"/> is left empty.</summary>
    public static List<int> shuffleIndexes(GameRandom random, List<int> inList) => drawWithoutReplacement(random, inList);

    /// <summary>
    /// Puts a freshly built deck into the order of <paramref name="inList"/>: entry k names the creation position
    /// of the k-th card. Cards are found by their values, not their place in the pile, so the result holds
    /// whatever order the pile is in. A list that is not a permutation of 0..53, or a pile that is not one
    /// whole deck, leaves the pile untouched and returns false: applying it would lose or double cards.
    /// </summary>
    /// <summary>The pile holds each card of the deck once, as a pile not yet dealt does.</summary>
    public static bool isWholeDeck(IList<Card> pile)
    {
        ArgumentNullException.ThrowIfNull(pile);
        if (pile.Count != DECK_SIZE)
        {
            return false;
        }

        var seen = new bool[DECK_SIZE];
        foreach (var card in pile)
        {
            var pos = getDeckPosition(card.COLOR, card.RANK);
            if (pos < 0 || seen[pos])
            {
                return false;
            }

            seen[pos] = true;
        }

        return true;
    }

    public static bool applyCardIndices(IList<Card> pile, IReadOnlyList<int> inList)
    {
        ArgumentNullException.ThrowIfNull(pile);
        ArgumentNullException.ThrowIfNull(inList);
        if (pile.Count != DECK_SIZE || inList.Count != DECK_SIZE)
        {
            return false;
        }

        var byPosition = new Card?[DECK_SIZE];
        foreach (var card in pile)
        {
            var pos = getDeckPosition(card.COLOR, card.RANK);
            if (pos < 0 || byPosition[pos] is not null)
            {
                return false;
            }

            byPosition[pos] = card;
        }

        var seen = new bool[DECK_SIZE];
        foreach (var i in inList)
        {
            if ((uint)i >= DECK_SIZE || seen[i])
            {
                return false;
            }

            seen[i] = true;
        }

        pile.Clear();
        foreach (var i in inList)
        {
            pile.Add(byPosition[i]!);
        }

        return true;
    }

    /// <summary>The creation position of the card with this colour and rank, or -1 for no card of the deck.</summary>
    public static int getDeckPosition(CARD_COLORS color, int rank) => CardFaces.position(color, rank);

    /// <summary>
    /// The standard card: the face (tinted <c>color</c>) takes the taps, the symbols and overlays do not.
    /// It is built shown and face down. Pictures come by path so the desktop can supply art.
    /// </summary>
    public static SceneObject cardTemplate(World world, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(world);
        var res = world.Resources;
        var root = world.CreateObject("Card", parent);
        root.Size = new Vector2(96, 144);
        var face = root.AddComponent<Image>(i =>
        {
            i.Sprite = res.LoadSprite("cards/face");
            i.CoverGroup = CARD_COVER_GROUP;
        });

        var centre = child(root, "imageC", new Vector2(60, 60), Vector3.Zero);
        var lt = child(root, "imageLT", new Vector2(24, 24), new Vector3(-32, 54, 0));
        var rb = child(root, "imageRB", new Vector2(24, 24), new Vector3(32, -54, 0));
        rb.SceneObject.Transform.LocalEulerAngles = new Vector3(0, 0, 180);

        var state = child(root, "cardState", root.Size, Vector3.Zero);
        state.Sprite = res.LoadSprite("cards/disabled");
        state.Color = new Color(0, 0, 0, 0.45f);
        state.SceneObject.SetActive(false);

        var back = child(root, "cardBack", root.Size, Vector3.Zero);
        back.Sprite = res.LoadSprite("cards/back");
        back.CoverGroup = CARD_COVER_GROUP;

        root.AddComponent<Card>(c =>
        {
            c.color = face;
            c.imageC = centre;
            c.imageLT = lt;
            c.imageRB = rb;
            c.cardState = state.SceneObject;
            c.cardBack = back;
        });
        return root;
    }

    /// <summary>Loads by path every picture the scene left empty.</summary>
    public void loadMissingPictures(IResources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        for (var r = 0; r < RankPictures.Length; r++)
        {
            if (r >= RANKS.Count)
            {
                RANKS.Add(null);
            }

            RANKS[r] ??= resources.LoadSprite(RankPictures[r]);
        }

        mPlusTwo ??= resources.LoadSprite("cards/plus_two");
        mPlusFour ??= resources.LoadSprite("cards/plus_four");
        mWildCard ??= resources.LoadSprite("cards/wild");
        mPlusFourDraw ??= resources.LoadSprite("cards/plus_four_draw");
    }

    private Card makeColourless(int rank, ACTION_CARDS action, Sprite? centre, Sprite? corners)
    {
        var card = copyTemplate();
        card.SceneObject.SetActive(true);
        card.COLOR = CARD_COLORS.COLOR_BLACK;
        card.RANK = rank;
        card.ACTION = action;
        card.SCORE = 50;
        if (card.color is not null)
        {
            card.color.Color = Color.Black;
        }

        setPicture(card.imageC, centre, null);
        setPicture(card.imageLT, corners, null);
        setPicture(card.imageRB, corners, null);
        return card;
    }

    private Card copyTemplate()
    {
        var template = mRefCard ?? cardTemplate;
        var o = template(World, mCardRoot);
        if (o.Parent != mCardRoot)
        {
            o.SetParent(mCardRoot);
        }

        o.Transform.LocalScale = Vector3.One;
        o.Transform.LocalEulerAngles = new Vector3(0, 0, -60);
        o.Transform.LocalPosition = Vector3.Zero;
        return o.GetComponent<Card>() ?? o.AddComponent<Card>();
    }

    private void addCard(Card card)
    {
        card.SceneObject.Name = card.ToString();
        mCards.Add(card);
    }

    private static void setPicture(Image? image, Sprite? sprite, Color? tint)
    {
        if (image is null)
        {
            return;
        }

        image.Sprite = sprite;
        if (tint is { } t)
        {
            image.Color = t;
        }
    }

    private static Image child(SceneObject parent, string name, Vector2 size, Vector3 position)
    {
        var o = parent.CreateChild(name);
        o.Size = size;
        o.Transform.LocalPosition = position;
        return o.AddComponent<Image>(i => i.RaycastTarget = false);
    }

    // Draw without replacement: uniform over permutations. The integer draw cannot land on n itself,
    // which truncating a real in [0, n) can when the real rounds up.
    private static List<T> drawWithoutReplacement<T>(GameRandom random, List<T> inList)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(inList);
        var result = new List<T>(inList.Count);
        while (inList.Count > 0)
        {
            var k = random.Range(0, inList.Count);
            result.Add(inList[k]);
            inList.RemoveAt(k);
        }

        return result;
    }
}
