/*
 * Pins down when a world runs component callbacks, applies destruction and scene changes, and
 * finds or orders objects. Each test builds its own world through TestWorld.Make, acts on it
 * directly or through Step, then checks a journal, a counter or the object tree. A destroy or
 * scene load made between frames acts at once, while one asked for inside Update waits until that
 * frame's updates are over. Small nested components make such requests or record the callbacks
 * they receive.
 */
using Kesh.Platform.Scene;

namespace Kesh.Platform.Tests;

public class LifecycleTests
{
    [Fact]
    public void ComponentLifeCycleRunsInOrder()
    {
        var world = TestWorld.Make();
        var journal = new List<string>();
        var obj = world.CreateObject("a");
        // The callback has to run before Awake: the probe can journal a.Awake during AddComponent
        // only if its Journal is already set.
        var probe = obj.AddComponent<Probe>(p => p.Journal = journal);
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);

        // Start waits for the first step instead of running in AddComponent. Two steps leave a
        // single a.Update entry while Updates reaches 2, so the counter, not the journal, shows
        // how many updates ran.
        world.Step();
        world.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update"], journal);
        Assert.Equal(2, probe.Updates);

        obj.SetActive(false);
        world.Step();
        Assert.Equal(2, probe.Updates);
        obj.SetActive(true);
        // No step follows, so the journal below shows that reactivation and destruction act at
        // once here. Enabling again repeats OnEnable but not Awake or Start, and destroying an
        // active object disables it first.
        obj.Destroy();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.OnDisable", "a.OnEnable", "a.OnDisable", "a.OnDestroy"], journal);
        Assert.True(probe.IsDestroyed);
        Assert.Empty(world.Roots);
    }

    [Fact]
    public void ComponentOnInactiveObjectWakesWhenActivated()
    {
        var world = TestWorld.Make();
        var journal = new List<string>();
        var parent = world.CreateObject("p");
        // The child's own flag stays on; the inactive parent alone holds back Awake, both in
        // AddComponent and during the step.
        parent.SetActive(false);
        var child = parent.CreateChild("c");
        child.AddComponent<Probe>(p => p.Journal = journal);
        world.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], journal);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void DestroyDuringUpdateWaitsForTheEndOfTheFrame()
    {
        var world = TestWorld.Make();
        var journal = new List<string>();
        var victim = world.CreateObject("victim");
        victim.AddComponent<Probe>(p => p.Journal = journal);
        var killer = world.CreateObject("killer");
        killer.AddComponent<Killer>(k => k.Victim = victim);

        world.Step();
        // The victim updated first this frame; the killer's destroy took effect after the updates.
        Assert.Contains("victim.Update", journal);
        Assert.Equal("victim.OnDestroy", journal[^1]);
        Assert.True(victim.IsDestroyed);
        Assert.Null(world.Find("victim"));
    }

    private sealed class Killer : Component
    {
        public SceneObject? Victim { get; set; }

        protected override void Update(float deltaTime)
        {
            // Destroy only takes effect after the updates, so IsDestroyed must still be false on
            // the next line. A null Victim would fail that assertion too, since Assert.False
            // rejects a null bool.
            Victim?.Destroy();
            Assert.False(Victim?.IsDestroyed);
        }
    }

    [Fact]
    public void SceneLoadDestroysAllButSurvivors()
    {
        var world = TestWorld.Make();
        var builds = 0;
        world.Scenes.Register("One", w =>
        {
            builds++;
            w.CreateObject("fromOne").CreateChild("child");
        });
        world.Scenes.Register("Two", w => w.CreateObject("fromTwo"));

        world.Scenes.Load("One");
        var keeper = world.CreateObject("keeper");
        var keeperChild = keeper.CreateChild("kept");
        keeper.DontDestroyOnLoad();
        // This object sits inside the scene about to be replaced, and its parent fromOne is
        // destroyed, so it can survive only by leaving that parent.
        var nestedSurvivor = world.Find("fromOne")!.Find("child")!;
        nestedSurvivor.DontDestroyOnLoad();

        world.Scenes.Load("Two");
        Assert.Equal("Two", world.Scenes.Current);
        Assert.Null(world.Find("fromOne"));
        Assert.NotNull(world.Find("fromTwo"));
        Assert.Same(keeper, world.Find("keeper"));
        Assert.False(keeperChild.IsDestroyed);
        // A survivor inside a scene object is lifted to the root and kept.
        Assert.False(nestedSurvivor.IsDestroyed);
        Assert.Null(nestedSurvivor.Parent);
        Assert.Equal(1, builds);
    }

    [Fact]
    public void SceneLoadAskedDuringAFrameHappensAtItsEnd()
    {
        var world = TestWorld.Make();
        world.Scenes.Register("A", w => w.CreateObject("a").AddComponent<LoadB>());
        world.Scenes.Register("B", w => w.CreateObject("b"));
        world.Scenes.Load("A");
        world.Step();
        Assert.Equal("B", world.Scenes.Current);
        Assert.NotNull(world.Find("b"));
        Assert.Null(world.Find("a"));
        Assert.Throws<ArgumentException>(() => world.Scenes.Load("Nope"));
    }

    private sealed class LoadB : Component
    {
        protected override void Update(float deltaTime)
        {
            World.Scenes.Load("B");
            // The load is still pending here, so the object that asked for it can be found until
            // the frame ends.
            Assert.NotNull(World.Find("a"));
        }
    }

    [Theory]
    [InlineData("dlg", "dlg")]
    [InlineData("profilePic/Image/Image", "Image")]
    [InlineData("profilePic/Image", "Image")]
    [InlineData("profilePic/missing", null)]
    [InlineData("nothing", null)]
    public void FindsChildrenByPath(string path, string? expected)
    {
        var world = TestWorld.Make();
        var root = world.CreateObject("root");
        root.CreateChild("dlg");
        var pic = root.CreateChild("profilePic");
        var inner = pic.CreateChild("Image");
        var innermost = inner.CreateChild("Image");
        innermost.SetActive(false); // lookup by path finds inactive children too

        var found = root.Find(path);
        Assert.Equal(expected, found?.Name);
        // Both Image objects have the same name, so the name check alone could not tell the inner
        // match from the outer one.
        if (path == "profilePic/Image/Image")
        {
            Assert.Same(innermost, found);
        }
    }

    [Fact]
    public void SceneWideLookupSkipsInactiveObjectsAndSiblingOrderHolds()
    {
        var world = TestWorld.Make();
        var a = world.CreateObject("panel");
        var hidden = a.CreateChild("SoundMgr");
        hidden.SetActive(false);
        Assert.Null(world.Find("SoundMgr"));
        hidden.SetActive(true);
        Assert.Same(hidden, world.Find("SoundMgr"));

        var first = a.CreateChild("first");
        var last = a.CreateChild("last");
        // The children stand in creation order before this call: SoundMgr, first, last. Moving the
        // last one to the front keeps the order of the other two.
        last.SetAsFirstSibling();
        Assert.Equal(["last", "SoundMgr", "first"], a.Children.Select(c => c.Name));
        first.SetSiblingIndex(0);
        Assert.Equal(0, first.GetSiblingIndex());
        // first is a child of a, so this would close a cycle in the tree.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(first));
    }

    [Fact]
    public void PauseReachesActiveComponentsOnly()
    {
        var world = TestWorld.Make();
        var on = world.CreateObject("on").AddComponent<PauseProbe>();
        var offObj = world.CreateObject("off");
        var off = offObj.AddComponent<PauseProbe>();
        offObj.SetActive(false);

        world.SetPaused(true);
        // Repeating the current state sends nothing: three calls give two notifications, true then
        // false, and they arrive without a step.
        world.SetPaused(true);
        world.SetPaused(false);
        Assert.Equal([true, false], on.Seen);
        Assert.Empty(off.Seen);
    }

    private sealed class PauseProbe : Component
    {
        public List<bool> Seen { get; } = [];

        protected override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }
}
