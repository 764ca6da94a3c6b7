using System.Globalization;
using System.Numerics;
using Kesh.Platform.Scene;
using Kesh.Platform.Tweens;
using Kesh.Platform.UI;

namespace Kesh.Game;

/// <summary>
/// A message said at the table, shown for a moment beside its sender's seat, so the table sees who spoke
/// without opening the chat. A longer message is cut here; the whole of it is in the chat panel.
/// </summary>
public sealed class ChatBubble : Component
{
    /// <summary>Seconds a message stays up; a newer one from the same seat starts the time again.</summary>
    public const float SHOW_SECONDS = 4f;

    /// <summary>Characters shown, as a reader counts them; two lines of the bubble hold them.</summary>
    public const int MAX_SHOWN = 48;

    public Label? mText;

    /// <summary>The text shown while the bubble is up; null when it is not.</summary>
    public string? shown => SceneObject.ActiveSelf ? mText?.Text : null;

    public void show(string message)
    {
        var text = ChatComp.cleanText(message);
        if (text.Length == 0 || mText is null)
        {
            return;
        }

        var info = new StringInfo(text);
        mText.RichText = false;
        mText.Text = info.LengthInTextElements <= MAX_SHOWN ? text : info.SubstringByTextElements(0, MAX_SHOWN - 1).TrimEnd() + "\u2026";
        SceneObject.SetActive(true);
        World.Tweens.Kill(SceneObject);
        SceneObject.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        SceneObject.Transform.ScaleTo(Vector3.One, 0.2f).SetEase(Ease.OutQuad);
        CancelInvoke(hide);
        Invoke(hide, SHOW_SECONDS);
    }

    public void hide()
    {
        CancelInvoke(hide);
        SceneObject.SetActive(false);
    }
}
