/*
 * Builds the chat panel for both table scenes, together with the unread badge and the second
 * caption on the chat button. build in the other half of this class calls buildChat once the chat
 * button exists, and passes the returned ChatComp to the table. The objects are laid out first,
 * then handed to one ChatComp on the panel's root. Only the Send button is wired here; a tap on
 * the chat button itself goes to the table.
 */
using System.Numerics;
using Kesh.Platform;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Game;

// The chat panel of the table scenes: it waits beyond the right edge of the canvas and slides in over the
// right-hand seat; the unread badge sits on the chat button's corner.
public static partial class GameScenes
{
    public const string CHAT_PANEL = "ChatPanel";

    // Clear of the bottom hand and of the buttons along the top.
    private const float ChatY = 30f;

    /// <summary>
    /// With ChatY at 30 the panel spans y -200 to 260, and the top buttons begin at 297 (centre
    /// 322, height 50), so a taller panel soon meets them.
    /// </summary>
    private static readonly Vector2 ChatSize = new(420, 460);
    private static readonly Color FieldInk = Color.FromHex("#1b2330");

    private static ChatComp buildChat(SceneObject canvas, SceneObject chatIcon)
    {
        // On the 1280-wide canvas this is 640 + 210 + 20 = 870, so the closed panel's left edge
        // waits at 660, 20 past the canvas edge.
        var closedX = (World.CanvasWidth / 2f) + (ChatSize.X / 2f) + 20f;
        var panel = image(canvas, CHAT_PANEL, ChatSize, new Vector3(closedX, ChatY, 0), "ui/panel", raycast: true);
        panel.Color = PanelTint;
        var root = panel.SceneObject;
        // An empty marker for the open position: x is 640 - 210 - 10 = 420, which leaves the
        // panel's right edge 10 inside the canvas. It hangs on the canvas, not on the panel, so it
        // stays put while the panel moves.
        var target = node(canvas, "ChatInTarget", new Vector2(10, 10), new Vector3((World.CanvasWidth / 2f) - (ChatSize.X / 2f) - 10f, ChatY, 0));

        var title = label(root, "Title", new Vector2(380, 36), new Vector3(0, 205, 0), "Chat", 24);
        title.Bold = true;
        title.Color = Ink;

        // Drawn clear but still a raycast target, so the area of the log can be hit although
        // nothing of it shows.
        var view = image(root, "ScrollView", new Vector2(390, 330), new Vector3(0, 15, 0), null, raycast: true);
        view.Color = Color.Clear;
        var content = node(view.SceneObject, "Content", view.SceneObject.Size, Vector3.Zero);
        var area = label(content, "ChatArea", content.Size, Vector3.Zero, string.Empty, 20);
        area.Alignment = TextAlignment.Left;
        area.Color = Ink;
        var scroll = view.SceneObject.AddComponent<ScrollView>(s => s.Content = content);

        var field = image(root, "ChatInput", new Vector2(300, 48), new Vector3(-50, -192, 0), "ui/field", raycast: true);
        var typed = label(field.SceneObject, "Text", new Vector2(280, 36), Vector3.Zero, string.Empty, 20);
        typed.Alignment = TextAlignment.Left;
        typed.WordWrap = false;
        typed.Color = FieldInk;
        var hint = label(field.SceneObject, "Placeholder", new Vector2(280, 36), Vector3.Zero, "Say something", 18);
        hint.Alignment = TextAlignment.Left;
        hint.Color = Color.FromHex("#8a96a6");
        var input = field.SceneObject.AddComponent<InputField>(f =>
        {
            f.CharacterLimit = ChatComp.MAX_MESSAGE_LENGTH;
            f.TextLabel = typed;
            f.Placeholder = hint.SceneObject;
        });
        var send = button(root, "Send", new Vector2(96, 48), new Vector3(154, -192, 0), "Send");

        // The button's caption says what a tap does: "Chat" while closed, "Close" while open.
        var closedCaption = chatIcon.Find("Label")!;
        var openedCaption = label(chatIcon, "OpenedLabel", closedCaption.Size, closedCaption.Transform.LocalPosition, "Close", 22);
        openedCaption.Bold = true;
        openedCaption.Color = Ink;
        openedCaption.SceneObject.SetActive(false);

        var ticker = image(chatIcon, "Ticker", new Vector2(30, 30), new Vector3(46, 22, 0), "ui/circle", raycast: false);
        ticker.Color = Color.FromHex("#e0453a");
        var count = label(ticker.SceneObject, "count", ticker.SceneObject.Size, Vector3.Zero, "0", 18);
        count.Bold = true;
        count.RichText = false;
        count.Color = Color.White;
        ticker.SceneObject.SetActive(false);

        var chat = root.AddComponent<ChatComp>(c =>
        {
            c.mChatArea = area;
            c.mChatInput = input;
            c.mScorllRect = scroll;
            c.mChatRoot = root;
            c.mChatInTarget = target;
            c.mChatClosedImage = closedCaption;
            c.mChatOpenedImage = openedCaption.SceneObject;
            c.mTicker = ticker.SceneObject;
            c.mMsgCounterText = count;
        });
        // Wired last because the handler belongs to the ChatComp, which needs the field and the
        // log before it can be made.
        send.GetComponent<Button>()!.Click += chat.onChatSubmit;
        return chat;
    }
}
