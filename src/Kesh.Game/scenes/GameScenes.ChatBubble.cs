using System.Numerics;
using Kesh.Platform;
using Kesh.Platform.Scene;

namespace Kesh.Game;

// The chat bubbles of the table scenes: one beside each other player's seat, under the chat panel and the
// dialogs. The side seats' bubbles lie over the top of their own hands (face down, so nothing is hidden that
// the player may see), under their names; the top seat's under its name, clear of the left seat's name
// and of the draw hint.
public static partial class GameScenes
{
    public const string CHAT_BUBBLE = "ChatBubble";

    private static readonly Vector2 BubbleSize = new(230, 56);

    // By profile box: none for the local player, who reads their own words in the panel.
    private static readonly Vector3?[] BubbleSpots =
    [
        null, new(-515, 105, 0), new(-315, 188, 0), new(515, 105, 0),
    ];

    private static readonly Color BubbleTint = Color.FromHex("#f4f1e8");
    private static readonly Color BubbleInk = Color.FromHex("#1b2330");

    /// <summary>The bubbles by seat; at two seats the top player (seat 1) speaks from box 2.</summary>
    private static ChatBubble?[] buildChatBubbles(SceneObject canvas, bool twoSeats)
    {
        var bubbles = new ChatBubble?[4];
        for (var seat = 1; seat < 4; seat++)
        {
            var box = twoSeats ? (seat == 1 ? 2 : -1) : seat;
            if (box < 0 || BubbleSpots[box] is not { } at)
            {
                continue;
            }

            var panel = image(canvas, CHAT_BUBBLE + seat, BubbleSize, at, "ui/panel", raycast: false);
            panel.Color = BubbleTint with { A = 0.96f };
            var text = label(panel.SceneObject, "Text", BubbleSize - new Vector2(16, 6), Vector3.Zero, string.Empty, 20);
            text.RichText = false;
            text.Color = BubbleInk;
            bubbles[seat] = panel.SceneObject.AddComponent<ChatBubble>(b => b.mText = text);
            panel.SceneObject.SetActive(false);
        }

        return bubbles;
    }
}
