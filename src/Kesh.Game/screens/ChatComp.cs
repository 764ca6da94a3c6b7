using System.Globalization;
using System.Numerics;
using System.Text;
using Kesh.Platform.Scene;
using Kesh.Platform.Tweens;
using Kesh.Platform.UI;

namespace Kesh.Game;

/// <summary>
/// The chat panel of an online table: it slides in from the side on the chat button and out on the next
/// tap. Own messages stand on the right, the others' on the left under their seat's name; while the panel
/// is closed a badge on the button counts what came in. Everything a player wrote is shown as text: it is
/// put on one line, cut to a length, and escaped before it joins the conversation's mark-up.
/// </summary>
public sealed class ChatComp : Component, ITableChat
{
    /// <summary>Characters of one message, as a reader counts them.</summary>
    public const int MAX_MESSAGE_LENGTH = 200;

    /// <summary>Lines the conversation keeps; the oldest goes first.</summary>
    public const int MAX_LINES = 50;

    public const string NOT_SENT = " (not sent)";

    private const string OWN_COLOUR = "#85e6f2";
    private const string OTHERS_COLOUR = "#f1ff6f";
    private const string NOT_SENT_COLOUR = "#9aa3ad";

    // What the conversation's height is guessed from: the label's width over an average letter.
    private const float LETTER_WIDTH = 0.56f;
    private const float LINE_HEIGHT = 1.3f;

    public Label? mChatArea;
    public InputField? mChatInput;
    public ScrollView? mScorllRect;
    public SceneObject? mChatRoot;
    public SceneObject? mChatInTarget;
    public float mChatInitX;
    public bool isOpen;
    public SceneObject? mChatClosedImage;
    public SceneObject? mChatOpenedImage;
    public MatchManager? mMatchMgr;
    public string mName = string.Empty;
    public SceneObject? mTicker;
    public Label? mMsgCounterText;
    public int mUnReadMsg;
    public ITableSound? mSoundMgr;

    private readonly List<string> mLines = [];
    private readonly List<int> mLineLengths = [];
    private readonly StringBuilder mText = new();
    private long mSubmitFrame = -1;

    /// <summary>The conversation's lines, as mark-up, oldest first.</summary>
    public IReadOnlyList<string> lines => mLines;

    /// <summary>True while typing goes to the chat: the table's keys (Enter, the arrows) are not the table's then.</summary>
    public bool ownsKeys => mChatInput is { IsFocused: true } || mSubmitFrame == World.FrameCount;

    protected override void OnEnable()
    {
        if (mChatInput is not null)
        {
            mChatInput.Submitted += onInputSubmitted;
        }
    }

    protected override void OnDisable()
    {
        if (mChatInput is not null)
        {
            mChatInput.Submitted -= onInputSubmitted;
        }
    }

    protected override void Start()
    {
        if (mChatRoot is not null)
        {
            mChatInitX = mChatRoot.Transform.Position.X;
        }

        if (mScorllRect is not null)
        {
            mScorllRect.VerticalNormalizedPosition = 1f;
        }

        mMsgCounterText ??= mTicker?.Find("count")?.GetComponent<Label>();
        mTicker?.SetActive(false);
    }

    public void setMatchManager(MatchManager matchMgr, ITableSound? soundMgr)
    {
        mMatchMgr = matchMgr;
        mSoundMgr = soundMgr;
    }

    public void setPlayerName(string name) => mName = name ?? string.Empty;

    /// <summary>Sends the typed message; bound to the send button.</summary>
    public void onChatSubmit()
    {
        if (mChatInput is null)
        {
            return;
        }

        var text = cleanText(mChatInput.Text);
        if (text.Length == 0)
        {
            return;
        }

        var sent = mMatchMgr is not null && mMatchMgr.onBroadcastMyChat(mName, text);
        append(sent
            ? "<align=right><" + OWN_COLOUR + ">" + RichText.Escape(text) + "</color></align>"
            : "<align=right><" + NOT_SENT_COLOUR + ">" + RichText.Escape(text) + NOT_SENT + "</color></align>",
            text.Length + (sent ? 0 : NOT_SENT.Length));
        scroll();
        mChatInput.Text = string.Empty;
        mChatInput.Focus();
    }

    /// <summary>A message of another player: <paramref name="name"/> is that of the sender's seat.</summary>
    public void onOthersChat(string name, string message)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(message);
        var text = cleanText(message);
        if (text.Length == 0)
        {
            return;
        }

        var who = cleanText(name);
        if (!isOpen)
        {
            mUnReadMsg++;
            if (mMsgCounterText is not null)
            {
                mMsgCounterText.Text = mUnReadMsg.ToString(CultureInfo.InvariantCulture);
            }

            if (mTicker is not null)
            {
                mTicker.SetActive(true);
                World.Tweens.Kill(mTicker);
                mTicker.Transform.LocalScale = Vector3.One;
                mTicker.Transform.PunchScale(Vector3.One, 0.5f, 5, 1f);
            }

            mSoundMgr?.playSfx(0);
        }

        append("<align=left><" + OTHERS_COLOUR + "><b>" + RichText.Escape(who) + "</b>: " + RichText.Escape(text) + "</color></align>",
            who.Length + 2 + text.Length);
        scroll();
    }

    public void toggleChat()
    {
        if (isOpen)
        {
            close();
        }
        else
        {
            open();
        }
    }

    public void open()
    {
        mUnReadMsg = 0;
        mTicker?.SetActive(false);
        mChatClosedImage?.SetActive(false);
        mChatOpenedImage?.SetActive(true);
        if (mChatRoot is null || mChatInTarget is null)
        {
            isOpen = true;
            return;
        }

        World.Tweens.Kill(mChatRoot);
        mChatRoot.Transform.MoveXTo(mChatInTarget.Transform.Position.X, 0.3f).SetEase(Ease.OutQuad).OnComplete(() => isOpen = true);
    }

    public void close()
    {
        mChatClosedImage?.SetActive(true);
        mChatOpenedImage?.SetActive(false);
        mChatInput?.Blur();
        if (mChatRoot is null)
        {
            isOpen = false;
            return;
        }

        World.Tweens.Kill(mChatRoot);
        mChatRoot.Transform.MoveXTo(mChatInitX, 0.3f).SetEase(Ease.OutQuad).OnComplete(() => isOpen = false);
    }

    /// <summary>Shows the newest line.</summary>
    public void scroll()
    {
        if (mScorllRect is not null)
        {
            mScorllRect.VerticalNormalizedPosition = 0f;
            mScorllRect.Velocity = new Vector2(0, 100);
        }
    }

    /// <summary>
    /// A player's text as it may be shown: every line break and other control character a space, the ends
    /// trimmed, at most <see cref="MAX_MESSAGE_LENGTH"/> characters.
    /// </summary>
    public static string cleanText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            sb.Append(char.IsControl(ch) || ch is '\u2028' or '\u2029' ? ' ' : ch);
        }

        var one = sb.ToString().Trim();
        var info = new StringInfo(one);
        return info.LengthInTextElements <= MAX_MESSAGE_LENGTH ? one : info.SubstringByTextElements(0, MAX_MESSAGE_LENGTH).TrimEnd();
    }

    private void onInputSubmitted(string text)
    {
        mSubmitFrame = World.FrameCount;
        onChatSubmit();
    }

    private void append(string line, int shownLength)
    {
        mLines.Add(line);
        mLineLengths.Add(shownLength);
        if (mLines.Count > MAX_LINES)
        {
            mLines.RemoveRange(0, mLines.Count - MAX_LINES);
            mLineLengths.RemoveRange(0, mLineLengths.Count - MAX_LINES);
        }

        mText.Clear();
        foreach (var l in mLines)
        {
            mText.Append('\n').Append(l);
        }

        if (mChatArea is null)
        {
            return;
        }

        mChatArea.Text = mText.ToString();
        fitContent(mChatArea);
    }

    // The scroll view needs the conversation's height; it is guessed from the lines' lengths, on the
    // generous side, so the text is never squeezed to fit.
    private void fitContent(Label area)
    {
        if (mScorllRect?.Content is not { } content)
        {
            return;
        }

        var width = Math.Max(1f, area.SceneObject.Size.X);
        var perRow = Math.Max(1, (int)(width / (area.FontSize * LETTER_WIDTH)));
        var rows = 1;
        foreach (var n in mLineLengths)
        {
            rows += Math.Max(1, (n + perRow - 1) / perRow);
        }

        // The conversation fills from the bottom of the view, as new lines come in below.
        var text = rows * area.FontSize * LINE_HEIGHT;
        var height = Math.Max(mScorllRect.SceneObject.Size.Y, text);
        content.Size = new Vector2(content.Size.X, height);
        area.SceneObject.Size = new Vector2(area.SceneObject.Size.X, text);
        area.SceneObject.Transform.LocalPosition = new Vector3(0, (text - height) / 2f, 0);
    }
}
