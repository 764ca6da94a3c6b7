using Kesh.Platform.Input;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;
using static Kesh.Game.Constants;

namespace Kesh.Game;

/// <summary>
/// One physical card. Its four values COLOR, RANK, ACTION and SCORE name it uniquely within a deck, which is
/// how a play from another client finds the same card here.
/// </summary>
public sealed class Card : Component, IPointerClickHandler
{
    /// <summary>This card was tapped while tappable; its table listens to the cards it is dealt.</summary>
    public event Action<Card>? tapped;

    public CARD_COLORS COLOR;

    /// <summary>0..9 number cards; 10 skip, 11 reverse, 12 draw two, 13 draw four, 14 wild.</summary>
    public int RANK;

    public ACTION_CARDS ACTION;

    /// <summary>Point value; part of the card's identity in remote plays.</summary>
    public int SCORE;

    /// <summary>Off until the table enables the card, so piles and other seats' hands never play on a tap.</summary>
    public bool mIsTappable;

    public Image? cardBack;

    /// <summary>Overlay that marks a card which cannot be played now.</summary>
    public SceneObject? cardState;

    public Image? color;
    public Image? imageC;
    public Image? imageLT;
    public Image? imageRB;

    public bool isFaceUp => cardBack is null || !cardBack.SceneObject.ActiveSelf;

    public void OnPointerClick(PointerEvent e) => onTap();

    public void onTap()
    {
        if (mIsTappable)
        {
            tapped?.Invoke(this);
        }
    }

    public void turnUpCard(bool val) => cardBack?.SceneObject.SetActive(!val);

    public void disable()
    {
        mIsTappable = false;
        cardState?.SetActive(true);
    }

    public void enable()
    {
        mIsTappable = true;
        cardState?.SetActive(false);
    }

    public bool isSameCard(CARD_COLORS color, int rank, ACTION_CARDS action, int score) =>
        COLOR == color && RANK == rank && ACTION == action && SCORE == score;

    // Every lay and draw writes its card to the log: each description is made once.
    private const int DESCRIBED_RANKS = 16;
    private static readonly string?[] Descriptions = new string?[((int)CARD_COLORS.COLOR_NONE + 1) * DESCRIBED_RANKS * ((int)ACTION_CARDS.Wild + 1)];

    /// <summary>"red 5", "green skip", "wild draw four": for the log.</summary>
    public static string describe(CARD_COLORS color, int rank, ACTION_CARDS action)
    {
        if ((uint)color > (uint)CARD_COLORS.COLOR_NONE || (uint)rank >= DESCRIBED_RANKS || (uint)action > (uint)ACTION_CARDS.Wild)
        {
            return describeNew(color, rank, action);
        }

        var slot = ((((int)color * DESCRIBED_RANKS) + rank) * ((int)ACTION_CARDS.Wild + 1)) + (int)action;
        return Descriptions[slot] ??= describeNew(color, rank, action);
    }

    private static string describeNew(CARD_COLORS color, int rank, ACTION_CARDS action) => CardFaces.describe(color, rank, action);

    public static string colorName(CARD_COLORS color) => CardFaces.colorName(color);

    public override string ToString() => describe(COLOR, RANK, ACTION);
}
