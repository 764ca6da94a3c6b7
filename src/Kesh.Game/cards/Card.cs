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

    /// <summary>"red 5", "green skip", "wild draw four": for the log.</summary>
    public static string describe(CARD_COLORS color, int rank, ACTION_CARDS action) => CardFaces.describe(color, rank, action);

    public static string colorName(CARD_COLORS color) => CardFaces.colorName(color);

    public override string ToString() => describe(COLOR, RANK, ACTION);
}
