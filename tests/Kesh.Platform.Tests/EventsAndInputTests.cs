/*
 * Drives a test World through its input and checks how buttons, fields, toggles, scroll views and
 * frame animations respond, then checks the rich text parser directly. Pointer and key calls take
 * effect in the next Step, so a test queues input, steps, and only then asserts. Objects start at
 * the canvas centre, pixel (640, 360); input pixels grow downwards. Buttons from MakeButton write
 * their names to a shared list, whose order is the order of the clicks.
 */
using System.Numerics;
using Kesh.Platform.Input;
using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Platform.Tests;

public class EventsAndInputTests
{
    /// <summary>
    /// No handler is attached to any of these events, so the test fails if raising one of them
    /// throws.
    /// </summary>
    [Fact]
    public void EventsWithNoListenerCanBeRaised()
    {
        var world = TestWorld.Make();
        var obj = world.CreateObject("b");
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var toggle = world.CreateObject("t").AddComponent<Toggle>();
        var field = world.CreateObject("f").AddComponent<InputField>();

        button.SimulateClick();
        toggle.IsOn = true;
        field.Text = "x";
        field.Focus();
        field.Blur();
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void TapGoesToTheTopmostElementThatTakesHits()
    {
        var world = TestWorld.Make();
        var clicks = new List<string>();
        var under = MakeButton(world, "under", clicks);
        // Same size and place as the first button but created later, so it is drawn above it.
        var over = MakeButton(world, "over", clicks);
        // A label drawn above both ignores hits by default.
        var label = world.CreateObject("label");
        label.AddComponent<Label>().Text = "hello";

        world.Input.Tap(new Vector2(640, 360));
        world.Step();
        Assert.Equal(["over"], clicks);

        // With its image ignoring hits, the upper button lets the tap fall through to the one
        // below.
        over.GetComponent<Image>()!.RaycastTarget = false;
        world.Input.Tap(new Vector2(640, 360));
        world.Step();
        over.SetActive(false);
        // The image takes hits again before the last tap, so only the object's being inactive can
        // let that tap through.
        over.GetComponent<Image>()!.RaycastTarget = true;
        world.Input.Tap(new Vector2(640, 360));
        world.Step();
        Assert.Equal(["over", "under", "under"], clicks);

        // Outside every rectangle: nothing.
        world.Input.Tap(new Vector2(10, 10));
        // Every button here spans x 540 to 740 and y 310 to 410, so (10, 10) misses them all and
        // the count stays at three.
        world.Step();
        Assert.Equal(3, clicks.Count);
        Assert.False(under.IsDestroyed);
    }

    [Fact]
    public void ReleaseOffThePressedElementIsNoTapAndChildImagesBubbleToTheirButton()
    {
        var world = TestWorld.Make();
        var clicks = new List<string>();
        var button = MakeButton(world, "b", clicks);
        var icon = button.CreateChild("icon");
        icon.Size = new Vector2(20, 20);
        icon.AddComponent<Image>();

        // The press lands on the button, but (900, 600) is outside its 200 by 100 rectangle, so
        // the pair makes no click.
        world.Input.PointerDown(new Vector2(640, 360));
        world.Input.PointerUp(new Vector2(900, 600));
        world.Step();
        Assert.Empty(clicks);

        // The icon reaches 10 pixels each way from the centre, so this point is on it. It has an
        // Image but no Button, and the click goes up to its parent.
        world.Input.Tap(new Vector2(645, 355)); // on the child icon
        world.Step();
        Assert.Equal(["b"], clicks);
    }

    [Fact]
    public void BackKeyIsSeenForOneFrame()
    {
        var world = TestWorld.Make();
        var seen = world.CreateObject("w").AddComponent<BackWatcher>();
        world.Input.PressBack();
        world.Step();
        // A second frame with no new press: if the key were still reported as down, the list would
        // hold 2 as well.
        world.Step();
        Assert.Equal([1L], seen.Frames);
    }

    /// <summary>
    /// Notes the number of each frame in which its Update sees the back key down, so a test can
    /// tell both when and how often it was seen.
    /// </summary>
    private sealed class BackWatcher : Component
    {
        public List<long> Frames { get; } = [];

        protected override void Update(float deltaTime)
        {
            if (World.Input.GetBackKeyDown())
            {
                Frames.Add(World.FrameCount);
            }
        }
    }

    [Fact]
    public void TypedTextGoesToTheFocusedFieldWithinItsLimit()
    {
        var world = TestWorld.Make();
        var obj = world.CreateObject("field");
        obj.Size = new Vector2(300, 60);
        obj.AddComponent<Image>();
        var field = obj.AddComponent<InputField>(f => f.CharacterLimit = 5);
        var ended = new List<string>();
        field.EndEdit += ended.Add;

        // Nothing has the focus yet, so this text is dropped; it is not kept for the field that is
        // focused later.
        world.Input.TypeText("ignored");
        world.Step();
        Assert.Equal("", field.Text);

        world.Input.Tap(new Vector2(640, 360));
        world.Step();
        Assert.True(field.IsFocused);
        // An emoji and a letter with a combining accent count as one each; control characters are dropped.
        world.Input.TypeText("ab\u0301\t😀cdef");
        world.Step();
        // The limit of five is filled by a, the accented b, the emoji, c and d. The tab takes no
        // place, and e and f are cut off.
        Assert.Equal("ab\u0301😀cd", field.Text);
        // The three presses remove d, c and the emoji. The emoji is two chars in a C# string but
        // goes in one press, so no half of it is left behind.
        world.Input.PressBackspace();
        world.Input.PressBackspace();
        world.Input.PressBackspace();
        world.Step();
        Assert.Equal("ab\u0301", field.Text);

        world.Input.Tap(new Vector2(5, 5)); // a tap elsewhere ends the edit
        world.Step();
        Assert.False(field.IsFocused);
        // A single entry shows that the edit ended once, and that the handler got the text as it
        // stood after the deletions.
        Assert.Equal(["ab\u0301"], ended);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        var world = TestWorld.Make();
        var group = world.CreateObject("g").AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var check = world.CreateObject($"check{i}");
            return world.CreateObject($"t{i}").AddComponent<Toggle>(t =>
            {
                t.Checkmark = check;
                t.Tag = $"avatar{i}";
            });
        }).ToArray();
        // The toggles join the group before any is switched on, so the group sees both changes
        // that follow.
        foreach (var t in toggles)
        {
            t.Group = group;
        }

        toggles[0].IsOn = true;
        // Switching this one on switches the first off through the group; no code here clears it,
        // and each checkmark follows its own toggle.
        toggles[2].IsOn = true;
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Assert.Equal("avatar2", group.ActiveToggle?.Tag);
        Assert.False(toggles[0].Checkmark!.ActiveSelf);
        Assert.True(toggles[2].Checkmark!.ActiveSelf);
    }

    /// <summary>
    /// Position 1 is the top of the content and 0 its bottom. Content of 1200 in a view of 200
    /// leaves 1000 pixels of travel, so five moves of 20 pixels take the position from 1 to 0.9.
    /// </summary>
    [Fact]
    public void ScrollViewDragsThenCoastsToRest()
    {
        var world = TestWorld.Make(0.02);
        var view = world.CreateObject("view");
        view.Size = new Vector2(200, 200);
        view.AddComponent<Image>();
        var content = view.CreateChild("content");
        content.Size = new Vector2(200, 1200);
        var scroll = view.AddComponent<ScrollView>(s => s.Content = content);
        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);

        // Drag upwards on the canvas (y grows downwards in pixels): content moves up, towards its bottom.
        world.Input.PointerDown(new Vector2(640, 420));
        world.Step();
        for (var i = 1; i <= 5; i++)
        {
            world.Input.PointerMove(new Vector2(640, 420 - (i * 20)));
            world.Step();
        }

        var afterDrag = scroll.VerticalNormalizedPosition;
        Assert.Equal(1f - (100f / 1000f), afterDrag, 3);
        // Released where the last move ended, so the release adds no travel of its own; what moves
        // the content afterwards is the velocity left from the drag.
        world.Input.PointerUp(new Vector2(640, 320));
        world.Step();
        Assert.True(scroll.Velocity.Y > 0);

        world.RunFor(1);
        var coasted = scroll.VerticalNormalizedPosition;
        Assert.True(coasted < afterDrag, $"inertia should carry on: {coasted} vs {afterDrag}");
        // Long enough for the coasting to die out. The velocity must then be exactly zero, not
        // merely small, and the content must not have run past either end.
        world.RunFor(10);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void ContentScrolledOutOfSightTakesNoTaps()
    {
        var world = TestWorld.Make();
        var clicks = new List<string>();
        var view = world.CreateObject("view");
        // The view spans x 540 to 740. The item moved 200 to the right spans 740 to 940, which is
        // inside the 600 wide content but out of sight.
        view.Size = new Vector2(200, 100);
        view.AddComponent<Image>();
        var content = view.CreateChild("content");
        content.Size = new Vector2(600, 100);
        view.AddComponent<ScrollView>(s =>
        {
            s.Content = content;
            s.Horizontal = true;
            s.Vertical = false;
        });
        var inside = MakeButton(world, "inside", clicks);
        inside.SetParent(content);
        var hidden = MakeButton(world, "hidden", clicks);
        hidden.SetParent(content);
        hidden.Transform.LocalPosition = new Vector3(200, 0, 0);
        // Behind the view, where the hidden item lies: that tap belongs to what is drawn there.
        var behind = MakeButton(world, "behind", clicks);
        // Put first among its siblings, it is drawn below the view, so it gets the tap only if the
        // clipped item lets it go.
        behind.SetAsFirstSibling();
        behind.Transform.LocalPosition = new Vector3(200, 0, 0);

        world.Input.Tap(new Vector2(640, 360));
        // Both taps are queued for one frame, and the list shows that each is handled, in the
        // order given.
        world.Input.Tap(new Vector2(840, 360));
        world.Step();

        Assert.Equal(["inside", "behind"], clicks);
    }

    /// <summary>
    /// The world steps 0.1 s and the clip runs at 10 frames a second, so one step is one frame.
    /// Started at frame 1, it shows that frame at once and frame 2 after a step.
    /// </summary>
    [Fact]
    public void FrameAnimationPlaysFromAFrameWithItsColours()
    {
        var world = TestWorld.Make(0.1);
        var obj = world.CreateObject("anim");
        var img = obj.AddComponent<Image>();
        var anim = obj.AddComponent<FrameAnimation>();
        var frames = Enumerable.Range(0, 4).Select(i => world.Resources.LoadSprite($"fx/{i}")!).ToArray();
        anim.AddClip(new FrameClip("burst", frames, framesPerSecond: 10));
        anim.ColorMultiplier = new Color(1, 0, 0);
        anim.ColorOffset = new Color(0, 0.5f, 0, 0);
        var finished = 0;
        anim.Finished += _ => finished++;

        anim.Play("burst", fromFrame: 1);
        Assert.Same(frames[1], img.Sprite);
        world.Step();
        Assert.Same(frames[2], img.Sprite);
        Assert.Equal(new Color(1, 0, 0), img.Color);
        Assert.Equal(new Color(0, 0.5f, 0, 0), img.ColorOffset);
        // More steps than the clip has frames left: it stops on its last frame, and Finished is
        // raised once, not again in each later step.
        world.Step(5);
        Assert.Same(frames[3], img.Sprite);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// Only tags the parser knows are taken out. An unknown tag such as &lt;i&gt;, or a loose angle
    /// bracket, stays in the text as written.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", false, null)]
    [InlineData("<b>bold</b>", "bold", true, null)]
    [InlineData("<#ff0000>red</color>", "red", false, "#ff0000")]
    [InlineData("<color=#00ff00>green</color>", "green", false, "#00ff00")]
    [InlineData("<align=right><b>R</b></align>", "R", true, null)]
    [InlineData("<i>not ours</i>", "<i>not ours</i>", false, null)]
    [InlineData("a < b > c", "a < b > c", false, null)]
    public void RichTextForms(string text, string plain, bool bold, string? color)
    {
        Assert.Equal(plain, RichText.Plain(text));
        // Picks the first run that has text, so an empty run ahead of it would not be judged in
        // its place.
        var run = RichText.Parse(text).First(r => r.Text.Length > 0);
        Assert.Equal(bold, run.Bold);
        Assert.Equal(color is null ? null : Color.FromHex(color), run.Color);
    }

    [Theory]
    [InlineData("Zoë plays 7", true, 1)]
    [InlineData("Zoë plays 7", false, 1)]
    [InlineData("<b>not plain</b>", false, 1)] // mark-up off: one run of the text as written
    [InlineData("", true, 0)]
    public void A_plain_line_is_its_own_run_and_reading_it_allocates_nothing(string text, bool markup, int count)
    {
        // The list gets its room before the measuring starts, and Clear keeps that room. The first
        // Parse also bears any cost of a first call, so the count covers only the reading of the
        // line.
        var runs = new List<TextRun>(4);
        RichText.Parse("warm", markup, runs);
        runs.Clear();

        var before = GC.GetAllocatedBytesForCurrentThread();
        RichText.Parse(text, markup, runs);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(count, runs.Count);
        if (count > 0)
        {
            // The run must hold the very string passed in, since a copy would be an allocation.
            Assert.Same(text, runs[0].Text);
            Assert.Equal(new TextRun(text, false, null, null, false), runs[0]);
        }
    }

    [Fact]
    public void A_label_first_drawn_mid_round_reads_its_plain_text_without_allocating()
    {
        var world = TestWorld.Make();
        // Another label takes the cost of running this code for the first time, so the measured
        // label is new but the code is not.
        var warm = world.CreateObject("warm").AddComponent<Label>(static l => l.Text = "warm");
        _ = warm.Runs;
        var label = world.CreateObject("results").AddComponent<Label>(static l => l.Text = "1st Place");

        var before = GC.GetAllocatedBytesForCurrentThread();
        var runs = label.Runs;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("1st Place", Assert.Single(runs).Text);
    }

    /// <summary>
    /// The counterpart of the plain line: "a &lt;b&gt;b&lt;/b&gt;" must give two runs, because its
    /// two parts differ in style.
    /// </summary>
    [Theory]
    [InlineData("two\nlines", 2)]
    [InlineData("a <b>b</b>", 2)]
    public void A_line_break_or_a_tag_still_splits_the_text(string text, int runs)
    {
        Assert.Equal(runs, RichText.Parse(text).Count);
    }

    [Theory]
    [InlineData("<b>x</b>")]
    [InlineData("<#ff0000>x</color></align>")]
    [InlineData("<lt>b>")]
    [InlineData("<<b>>")]
    [InlineData("no tags")]
    public void EscapedTextReadsAsWrittenInsideMarkup(string text)
    {
        // Wrapped in bold so that a leak shows: if a </b> inside the text still worked as a tag,
        // the bold would end early and the check on each run would fail.
        var runs = RichText.Parse("<b>" + RichText.Escape(text) + "</b>");
        // The runs are joined before comparing, so the text may come back in several pieces.
        Assert.Equal(text, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.True(r.Bold));
    }

    [Fact]
    public void RichTextOffShowsMarkupAsText()
    {
        var runs = RichText.Parse("<b>Name</b>", markup: false);
        Assert.Equal("<b>Name</b>", Assert.Single(runs).Text);
        Assert.Equal(TextAlignment.Right, RichText.Parse("<align=right>x</align>")[0].Alignment);
    }

    /// <summary>
    /// Hits are taken through the Image, whose RaycastTarget a test can switch off; the Button
    /// turns them into clicks. The object stays at the canvas centre until a test moves it.
    /// </summary>
    private static SceneObject MakeButton(World world, string name, List<string> clicks)
    {
        var obj = world.CreateObject(name);
        obj.Size = new Vector2(200, 100);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>().Click += () => clicks.Add(name);
        return obj;
    }
}
