/*
 * Deals a headless table and checks, by rectangle arithmetic on the canvas, that signs, dialogs
 * and chat bubbles stay inside the window and off the cards, names and controls. Each test starts
 * from DealtTable, turns scene objects into Box values through FullSize or AsDrawn, and compares
 * them with Overlaps and Inside. AsDrawn takes the object's present transform, while FullSize
 * leaves out the object's own scale and rotation, so a hidden sign can still be measured. Both end
 * in Bounds, which reduces the transformed corners to an axis-aligned rectangle.
 */
using System.Numerics;
using Kesh.Platform.Scene;

namespace Kesh.Game.Tests.table;

/// <summary>The table's signs stay inside the window and off what the player needs to see at the same time.</summary>
[Collection("GameStatics")]
public class TableLayoutTests
{
    private readonly record struct Box(string Name, float Left, float Bottom, float Right, float Top)
    {
        /// <summary>
        /// The comparisons are strict, so boxes that only share an edge do not overlap: Right 10
        /// against Left 10 asks 10 &lt; 10, which is false.
        /// </summary>
        public bool Overlaps(Box o) => Left < o.Right && o.Left < Right && Bottom < o.Top && o.Bottom < Top;

        /// <summary>
        /// Coordinates count from the centre of the canvas, hence limits of plus and minus half its
        /// size; touching the border still counts as inside.
        /// </summary>
        public bool Inside(float halfWidth, float halfHeight) =>
            Left >= -halfWidth && Right <= halfWidth && Bottom >= -halfHeight && Top <= halfHeight;

        public override string ToString() => $"{Name} [{Left:0}..{Right:0}] x [{Bottom:0}..{Top:0}]";
    }

    /// <summary>The object's rectangle on the canvas as it is drawn at full size (signs wait at scale 0).</summary>
    private static Box FullSize(SceneObject o, Vector3? at = null)
    {
        var m = Matrix4x4.CreateTranslation(at ?? o.Transform.LocalPosition);
        if (o.Parent is { } parent)
        {
            // Matrices apply left to right here: the object's own offset first, then the parent's
            // whole transform, so a scaled or turned parent still counts.
            m *= parent.Transform.LocalToCanvas;
        }

        return Bounds(o, m);
    }

    private static Box AsDrawn(SceneObject o) => Bounds(o, o.Transform.LocalToCanvas);

    private static Box Bounds(SceneObject o, Matrix4x4 m)
    {
        var h = o.Size / 2;
        // Size is centred on the object's origin. All four corners are needed because a rotation
        // can make any of them the extreme: a 100 by 60 card turned by 90 degrees gives a box 60
        // wide and 100 high.
        ReadOnlySpan<Vector2> corners = [new(-h.X, -h.Y), new(h.X, -h.Y), new(-h.X, h.Y), new(h.X, h.Y)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(new Vector3(c, 0), m);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        return new Box(o.Name, min.X, min.Y, max.X, max.Y);
    }

    private static TableHarness DealtTable(int seats)
    {
        var h = new TableHarness(seats, seed: 11, autoPlay: false);
        Assert.True(h.RunToFirstTurn());
        // AsDrawn reads the transforms of the moment, so cards still moving when the first turn
        // starts would be measured in the wrong place.
        h.Run(1.5);
        return h;
    }

    private static List<Box> HandCards(TableHarness h)
    {
        var cards = new List<Box>();
        for (var seat = 0; seat < h.Table.mPlayers.Count; seat++)
        {
            cards.AddRange(h.Seat(seat).mCards.Select(c => AsDrawn(c.SceneObject) with { Name = $"seat {seat} {c.SceneObject.Name}" }));
        }

        return cards;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_seat_shows_its_markers_call_and_catch_inside_the_window_and_off_the_hands(int seats)
    {
        using var h = DealtTable(seats);
        var t = h.Table;
        var hands = HandCards(h);
        // Without cards the overlap checks below would pass while testing nothing.
        Assert.NotEmpty(hands);
        for (var seat = 0; seat < seats; seat++)
        {
            var signs = new[] { t.mPlusCardIndicators[seat], t.mSkipTurnBtns[seat], t.mKESHBtns[seat], t.mKeshChallenged[seat]!, t.mProfileNames[seat]!.SceneObject };
            foreach (var sign in signs)
            {
                var box = FullSize(sign);
                Assert.True(box.Inside(World.CanvasWidth / 2f, World.CanvasHeight / 2f), $"seat {seat}: {box} leaves the window");
                // Only these two signs are held against the hands; the other three need only stay
                // within the window.
                if (sign == t.mPlusCardIndicators[seat] || sign == t.mSkipTurnBtns[seat])
                {
                    Assert.DoesNotContain(hands, card => card.Overlaps(box));
                }
            }
        }
    }

    [Fact]
    public void The_call_hint_the_colour_choice_and_the_open_chat_leave_the_match_chip_and_the_right_hand_seat_clear()
    {
        using var h = DealtTable(4);
        var t = h.Table;
        var chip = FullSize(t.mMatchChip!);
        var hint = FullSize(t.mTaviInfo!);
        var picker = FullSize(t.mColorPickerDlg!.Find("dlg")!);
        var chatPanel = h.World.Find(GameScenes.CHAT_PANEL)!;
        // The panel is measured where it stands when open, without opening it: the target's local
        // position replaces its own, under the panel's own parent.
        var chatOpen = FullSize(chatPanel, h.World.Find("ChatInTarget")!.Transform.LocalPosition);
        var rightHand = h.Seat(3).mCards.Select(c => AsDrawn(c.SceneObject)).ToList();

        Assert.False(picker.Overlaps(chip), $"{picker} covers {chip}");
        Assert.False(chatOpen.Overlaps(chip), $"{chatOpen} covers {chip}");
        Assert.False(hint.Overlaps(chip), $"{hint} covers {chip}");
        Assert.DoesNotContain(rightHand, card => card.Overlaps(hint));
        Assert.False(hint.Overlaps(FullSize(t.mPlayerKeshBtn!)), "the hint runs into the call button");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_chat_bubble_stands_beside_its_senders_seat_inside_the_window_and_off_what_the_player_reads(int seats)
    {
        using var h = DealtTable(seats);
        var t = h.Table;
        var pictures = Enumerable.Range(0, seats).Select(s => AsDrawn(t.mProfileImages[s]!) with { Name = $"seat {s} picture" }).ToList();
        var names = Enumerable.Range(0, seats).Select(s => FullSize(t.mProfileNames[s]!.SceneObject) with { Name = $"seat {s} name" }).ToList();
        var mustSee = names.Concat(pictures).Concat(h.Seat(0).mCards.Select(c => AsDrawn(c.SceneObject)))
            .Append(FullSize(t.mMatchChip!)).Append(FullSize(t.mDeckTapCard!)).Append(FullSize(t.mTakeFromDeck!)).ToList();
        // Starts at 1 because seat 0 gets no bubble, as the end of the test checks.
        for (var seat = 1; seat < seats; seat++)
        {
            t.showChatBubble(seat, "a message long enough to fill both lines of the bubble and then some more");
            var bubble = t.mChatBubbles[seat]!;
            // The closing ellipsis proves that the text was cut, so the bubble is tested with more
            // words than it can hold.
            Assert.EndsWith("\u2026", bubble.shown, StringComparison.Ordinal);
            var box = FullSize(bubble.SceneObject);
            Assert.True(box.Inside(World.CanvasWidth / 2f, World.CanvasHeight / 2f), $"seat {seat}: {box} leaves the window");
            Assert.DoesNotContain(mustSee, o => o.Overlaps(box));

            // Nearer its sender's picture than any other seat's.
            static float Distance(Box a, Box b) => Vector2.Distance(new((a.Left + a.Right) / 2, (a.Top + a.Bottom) / 2), new((b.Left + b.Right) / 2, (b.Top + b.Bottom) / 2));
            // Distances run from centre to centre; the seat is recognised by the name given to its
            // picture's box above.
            var nearest = pictures.MinBy(p => Distance(p, box));
            Assert.Equal($"seat {seat} picture", nearest.Name);
        }

        // The local player's own words stay in the panel.
        t.showChatBubble(0, "mine");
        Assert.Null(t.mChatBubbles[0]);
        h.Run(ChatBubble.SHOW_SECONDS + 0.5);
        // The null-conditional covers both seat 0, which has no bubble, and the bubbles whose text
        // is gone after their show time.
        Assert.All(t.mChatBubbles, b => Assert.Null(b?.shown));
    }
}
