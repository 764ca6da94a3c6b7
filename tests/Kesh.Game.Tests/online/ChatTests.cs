/*
 * Runs whole clients against each other in simulated time and checks what each table's chat shows.
 * A test enters text through a client's own ChatComp, or sends the raw chat call in its name,
 * which skips the sender's trimming and pace. It then runs the harness until the call has arrived
 * and reads the receivers' conversation back as plain text. Two tests feed ChatComp directly, so
 * neither the room nor the pace plays a part there. Checks that nothing arrived must also let time
 * run first, or they would pass merely because the call was still on its way.
 */
using Kesh.Platform.Input;
using Kesh.Platform.UI;
using Kesh.Rooms;

namespace Kesh.Game.Tests.online;

/// <summary>The chat between the clients of an online table, over the in-process room service.</summary>
[Collection("GameStatics")]
public class ChatTests
{
    /// <summary>
    /// The call is looked up by this string, so the compiler will not notice a rename on the
    /// receiving side; the spelling must match exactly.
    /// </summary>
    private const string Chat = "onReceivedChatMessge";

    private static ChatComp ChatOf(OnlineClient c) => c.World.FindComponent<ChatComp>()!;

    /// <summary>The conversation as it reads on screen, one entry per line.</summary>
    private static List<string> Shown(OnlineClient c) =>
        [.. RichText.Plain(ChatOf(c).mChatArea!.Text).Split('\n', StringSplitOptions.RemoveEmptyEntries)];

    /// <summary>
    /// Hands back a harness with the game already under way. The caller owns it and must dispose
    /// it.
    /// </summary>
    private static OnlineHarness Started(int seats, int seed)
    {
        var h = new OnlineHarness(seats, seats, seed, maxDelay: 0.1);
        Assert.True(h.RunUntil(() => h.AllStarted, 40), "the game did not start");
        return h;
    }

    /// <summary>
    /// Submits straight through the component, without focus or key events, so the text still
    /// passes the sender's trimming and sending pace.
    /// </summary>
    private static void Type(OnlineClient c, string text)
    {
        var chat = ChatOf(c);
        chat.mChatInput!.Text = text;
        chat.onChatSubmit();
    }

    [Fact]
    public void TheChatButtonAppearsOnlyOnceTheOnlineGameHasStarted()
    {
        using var h = new OnlineHarness(2, 2, 3, maxDelay: 0.1);
        h.Step();
        Assert.All(h.Clients, c => Assert.False(c.Match.mGameStarted));
        Assert.All(h.Clients, c => Assert.False(c.Table.mChatIcon!.ActiveSelf));
        // The handler itself has to refuse before the start; a hidden icon alone would not stop
        // this direct call.
        h.Clients[0].Table.onChatButtonTap();
        Assert.False(ChatOf(h.Clients[0]).mChatOpenedImage!.ActiveSelf);

        Assert.True(h.RunUntil(() => h.AllStarted, 40));
        Assert.All(h.Clients, c => Assert.True(c.Table.mChatIcon!.ActiveSelf));
        h.Clients[0].Table.onChatButtonTap();
        h.Run(0.5);
        Assert.True(ChatOf(h.Clients[0]).isOpen);
    }

    /// <summary>
    /// Pairs of text sent and text expected. Markup must come through as literal characters, and
    /// each line-break character becomes one space, so the \r\n after "two" leaves two spaces. The
    /// last row is cut from 250 characters to the limit.
    /// </summary>
    public static TheoryData<string, string> Received => new()
    {
        { "<b>bold</b> <#ff0000>red</color> <align=right>x</align> <lt>", "<b>bold</b> <#ff0000>red</color> <align=right>x</align> <lt>" },
        { "</color></b><color=#000000>hidden", "</color></b><color=#000000>hidden" },
        { "one\ntwo\r\nthree\u2028four", "one two  three four" },
        { new string('w', 250), new string('w', ChatComp.MAX_MESSAGE_LENGTH) },
    };

    [Theory]
    [MemberData(nameof(Received))]
    public void AReceivedMessageIsShownAsTextOnOneLineCutUnderTheSendersSeatName(string sent, string shown)
    {
        using var h = Started(2, 4);
        var (a, b) = (h.Clients[0], h.Clients[1]);
        // The expected name is read from the receiver's own table by the sender's actor, since the
        // call below claims another name and the receiver's actor number.
        var seatName = a.Table.findPlayer(b.Actor)!.mName;

        // The name and actor carried in the call are the sender's own claim.
        b.Send(Chat, CallTarget.Others, "<#ff0000><b>Admin</b>", sent, a.Actor);
        // A message that broke over two lines would make the count 2 and fail here as well.
        Assert.True(h.RunUntil(() => Shown(a).Count == 1, 5), "the message did not arrive");

        Assert.Equal(seatName + ": " + shown, Shown(a)[0]);
        var runs = RichText.Parse(ChatOf(a).lines[0]);
        Assert.DoesNotContain(runs, r => r.LineBreak);
        // Only the seat name may be bold. Had the tags of the first row taken effect, "bold" would
        // be joined to the name here, and the red would fail the colour check below.
        Assert.Equal(seatName, string.Concat(runs.Where(r => r.Bold).Select(r => r.Text)));
        Assert.All(runs, r => Assert.Equal(Platform.Color.FromHex("#f1ff6f"), r.Color));
        // The false name and actor do not get the call dropped: it is accepted and shown under the
        // real seat.
        Assert.Equal(0, a.Match.droppedCallCount);
    }

    [Fact]
    public void OwnTextIsShownAsTypedAndReachesTheOthersAsText()
    {
        using var h = Started(3, 5);
        var (a, b, c) = (h.Clients[0], h.Clients[1], h.Clients[2]);
        Type(a, "  <b>hi</b> <#ff0000>all  ");

        // Only the outer spaces are gone; the tags the person typed stay visible.
        Assert.Equal(["<b>hi</b> <#ff0000>all"], Shown(a));
        Assert.Equal(TextAlignment.Right, RichText.Parse(ChatOf(a).lines[0])[0].Alignment);
        var expected = b.Table.findPlayer(a.Actor)!.mName + ": <b>hi</b> <#ff0000>all";
        Assert.True(h.RunUntil(() => Shown(b).Count == 1 && Shown(c).Count == 1, 5));
        Assert.Equal(expected, Shown(b)[0]);
        Assert.Equal(c.Table.findPlayer(a.Actor)!.mName + ": <b>hi</b> <#ff0000>all", Shown(c)[0]);

        // Beside the sender's seat on each other table, and on that seat's bubble alone.
        foreach (var other in new[] { b, c })
        {
            // The seat is looked up on each receiving table, because bubbles are indexed by that
            // table's own seat numbers.
            var seat = other.Table.findPlayer(a.Actor)!.mSeatID;
            Assert.Equal("<b>hi</b> <#ff0000>all", other.Table.mChatBubbles[seat]!.shown);
            Assert.All(other.Table.mChatBubbles.Where((bubble, i) => i != seat && bubble is not null), bubble => Assert.Null(bubble!.shown));
        }

        Assert.All(a.Table.mChatBubbles, bubble => Assert.Null(bubble?.shown));
        // The bubbles were already showing before this wait, so running past the full display time
        // must have cleared them.
        h.Run(ChatBubble.SHOW_SECONDS + 0.5);
        Assert.Null(b.Table.mChatBubbles[b.Table.findPlayer(a.Actor)!.mSeatID]!.shown);
    }

    [Fact]
    public void EnterInTheFieldSendsRefocusesAndLeavesTheTableKeysAlone()
    {
        // Autoplay is off so that the seat does not lay or draw by itself, which would change the
        // hand count this test relies on.
        using var h = new OnlineHarness(2, 2, 6, maxDelay: 0.1, autoPlay: false);
        var (a, b) = (h.Clients[0], h.Clients[1]);
        // A delegate rather than a stored list, so each use reads the hand as it is at that
        // moment.
        var hand = () => a.Table.mPlayers[0].mCards;
        Assert.True(h.RunUntil(() => h.AllStarted && a.Table.mCurPlayerIndex == 0 && hand().Any(c => c.mIsTappable), 60), "no turn to play");

        // A card is lifted by the keys, ready for Enter to lay it.
        h.Run(1.5);
        a.World.Input.PressKey(Key.Right);
        h.Step();
        var held = hand().Count;
        var chat = ChatOf(a);

        // The host reports Enter both as a key and as the field's submit, in that order.
        chat.mChatInput!.Focus();
        a.World.Input.PressKey(Key.Enter);
        a.World.Input.PressEnter();
        h.Step();
        Assert.Equal(held, hand().Count);
        Assert.Empty(Shown(a));

        chat.mChatInput.Focus();
        a.World.Input.TypeText("gg");
        h.Step();
        Assert.True(chat.ownsKeys);
        a.World.Input.PressKey(Key.Enter);
        a.World.Input.PressEnter();
        h.Step();
        Assert.Equal(["gg"], Shown(a));
        Assert.Equal(string.Empty, chat.mChatInput.Text);
        Assert.True(chat.mChatInput.IsFocused);
        // Gives a card wrongly laid by Enter time to leave the hand before it is counted again.
        h.Run(0.5);
        Assert.Equal(held, hand().Count);
        Assert.True(h.RunUntil(() => Shown(b).Count == 1, 5));
        Assert.EndsWith(": gg", Shown(b)[0], StringComparison.Ordinal);
    }

    [Fact]
    public void AMessageThatCannotGoIsShownAsNotSent()
    {
        using var h = Started(2, 7);
        var (a, b) = (h.Clients[0], h.Clients[1]);
        h.Leave(a);
        h.Run(1);
        Type(a, "anyone there?");

        Assert.Equal(["anyone there?" + ChatComp.NOT_SENT], Shown(a));
        // Lets time pass so that a message that had gone out after all would have reached the
        // other table.
        h.Run(2);
        Assert.Empty(Shown(b));
    }

    /// <summary>
    /// The pace is checked at both ends: the sender marks its excess as not sent, and each receiver
    /// limits every sender separately, so one client's flood does not use up another's allowance.
    /// </summary>
    [Fact]
    public void AFloodIsHeldToATypingPaceOnSendingAndOnReceivingPerSender()
    {
        using var h = Started(3, 8);
        var (a, b, c) = (h.Clients[0], h.Clients[1], h.Clients[2]);

        // Sending: the burst goes, the rest is marked as not sent and never leaves.
        for (var i = 0; i < 8; i++)
        {
            // No step runs between these, so no simulated time passes and the allowance cannot
            // refill: exactly the burst goes out of the 8.
            Type(a, "own " + i);
        }

        Assert.Equal(MatchManager.CHAT_BURST, Shown(a).Count(l => !l.EndsWith(ChatComp.NOT_SENT, StringComparison.Ordinal)));
        Assert.Equal(8 - MatchManager.CHAT_BURST, Shown(a).Count(l => l.EndsWith(ChatComp.NOT_SENT, StringComparison.Ordinal)));
        Assert.True(h.RunUntil(() => Shown(b).Count == MatchManager.CHAT_BURST, 5));

        // Receiving: a client that bypasses its own pace is cut off on arrival, and another sender is not.
        for (var i = 0; i < 30; i++)
        {
            b.Send(Chat, CallTarget.Others, "b", "flood " + i, b.Actor);
        }

        h.Run(1);
        c.Send(Chat, CallTarget.Others, "c", "still here", c.Actor);
        h.Run(1);
        var atA = Shown(a);
        // The upper bound leaves room for two more than the burst, since the flood's arrivals are
        // spread over the network delay and the allowance refills meanwhile.
        Assert.InRange(atA.Count(l => l.Contains("flood", StringComparison.Ordinal)), MatchManager.CHAT_BURST, MatchManager.CHAT_BURST + 2);
        Assert.Contains(atA, l => l.EndsWith(": still here", StringComparison.Ordinal));

        // The pace refills: a message a few seconds later is shown again.
        h.Run(3);
        b.Send(Chat, CallTarget.Others, "b", "later", b.Actor);
        Assert.True(h.RunUntil(() => Shown(a).Any(l => l.EndsWith(": later", StringComparison.Ordinal)), 2));
    }

    [Fact]
    public void TheConversationKeepsItsNewestLinesAfterThousandsOfMessages()
    {
        using var h = Started(2, 10);
        var a = h.Clients[0];
        var chat = ChatOf(a);
        void Receive(int from)
        {
            for (var i = from; i < from + 2500; i++)
            {
                // Calling the component directly avoids the receiving pace, which would drop
                // nearly all of these.
                chat.onOthersChat("Rovor", "message " + i + " " + new string('x', 150));
            }
        }

        Receive(0);
        var height = chat.mScorllRect!.Content!.Size.Y;
        Receive(2500);
        var later = chat.mScorllRect.Content.Size.Y;

        Type(a, "mine");
        Assert.Equal(ChatComp.MAX_LINES, chat.lines.Count);
        var shown = Shown(a);
        Assert.Equal(ChatComp.MAX_LINES, shown.Count);
        // Messages 0 to 4999 came in and "mine" takes one of the kept places, so the oldest left
        // is 5000 - (MAX_LINES - 1). With a limit of 200, for instance, that would be message
        // 4801. The trailing space stops a longer number from matching as a prefix.
        Assert.StartsWith("Rovor: message " + (5000 - ChatComp.MAX_LINES + 1) + " ", shown[0], StringComparison.Ordinal);
        Assert.Equal("mine", shown[^1]);

        // The scroll content follows the kept lines, not every line ever received.
        Assert.True(height > chat.mScorllRect.SceneObject.Size.Y);
        // Both batches are meant to exceed the line limit, so the height measured after the first
        // must not grow with the second.
        Assert.Equal(height, later);
        Assert.Equal(0f, chat.mScorllRect.VerticalNormalizedPosition);
    }

    [Fact]
    public void TheBadgeCountsWhatArrivesWhileClosedAndOpeningClearsIt()
    {
        using var h = Started(2, 11);
        var a = h.Clients[0];
        var chat = ChatOf(a);
        var sound = new CountingSound();
        // Replaces the client's sound with a recorder, so that the clips the chat asks for can be
        // counted.
        chat.mSoundMgr = sound;

        for (var i = 0; i < 3; i++)
        {
            chat.onOthersChat("Zari", "m" + i);
        }

        Assert.True(chat.mTicker!.ActiveSelf);
        Assert.Equal("3", chat.mMsgCounterText!.Text);
        Assert.Equal([0, 0, 0], sound.Clips);

        a.Table.onChatButtonTap();
        Assert.False(chat.mTicker.ActiveSelf);
        h.Run(0.5);
        Assert.True(chat.isOpen);
        Assert.True(chat.mChatOpenedImage!.ActiveSelf);
        // Half a second is enough for the panel to slide in; positions are compared to one decimal
        // place.
        Assert.Equal(chat.mChatInTarget!.Transform.Position.X, chat.mChatRoot!.Transform.Position.X, 1);

        // While open: appended, without a sound and without touching the counter.
        chat.onOthersChat("Zari", "open");
        Assert.False(chat.mTicker.ActiveSelf);
        Assert.Equal(0, chat.mUnReadMsg);
        Assert.Equal(3, sound.Clips.Count);

        a.Table.onChatButtonTap();
        h.Run(0.5);
        Assert.False(chat.isOpen);
        Assert.Equal(chat.mChatInitX, chat.mChatRoot.Transform.Position.X, 1);
        chat.onOthersChat("Zari", "closed again");
        // Opening reset the count, so this reads 1 and not 4.
        Assert.Equal("1", chat.mMsgCounterText.Text);
        // Three while closed, one while open and one after closing: the conversation keeps them
        // all, whatever the badge says.
        Assert.Equal(5, Shown(a).Count);

        // Nothing typed: nothing shown, nothing sent.
        Type(a, "   ");
        Assert.Equal(5, Shown(a).Count);
        h.Run(1);
        Assert.Empty(Shown(h.Clients[1]));
    }

    /// <summary>
    /// Records only the clips passed to playSfx. Sounds asked for through the other methods are
    /// ignored and would not show up in the counts.
    /// </summary>
    private sealed class CountingSound : ITableSound
    {
        public List<int> Clips { get; } = [];

        public void playSfx(int clip) => Clips.Add(clip);

        public void playSfxEx(int clip)
        {
        }

        public void playSfxEx2(int clip)
        {
        }

        public void playBG(int track)
        {
        }

        public void stopBGSound()
        {
        }
    }
}
