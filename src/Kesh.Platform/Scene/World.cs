using Kesh.Platform.Audio;
using Kesh.Platform.Facts;
using Kesh.Platform.Input;
using Kesh.Platform.Resources;
using Kesh.Platform.Time;
using Kesh.Platform.Tweens;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kesh.Platform.Scene;

/// <summary>Something the frame loop serves once per frame, after input and before updates (the room client).</summary>
public interface IFrameService
{
    void Service();
}

/// <summary>Everything a world is made with; the defaults make a headless world.</summary>
public sealed class WorldOptions
{
    public IClock? Clock { get; init; }

    public IResources? Resources { get; init; }

    public IAudioBackend? Audio { get; init; }

    public IPlatformFacts? Facts { get; init; }

    public IClipboard? Clipboard { get; init; }

    /// <summary>What the host's fonts can draw; every printable character when not given.</summary>
    public Kesh.Platform.UI.IGlyphCoverage? Glyphs { get; init; }

    public int? Seed { get; init; }

    public ILogger? Log { get; init; }

    /// <summary>The longest frame the game is told about; a longer stall is cut so timers don't leap.</summary>
    public float MaxDeltaTime { get; init; } = 0.25f;
}

/// <summary>
/// One running game: the scene tree and the frame loop. One tick is input, then frame services, then
/// Update of every active component, then due delayed calls and routines, then tweens; the host draws after.
/// Single-threaded; objects may be added or removed at any point of a tick.
/// </summary>
public sealed class World
{
    public const int CanvasWidth = 1280;
    public const int CanvasHeight = 720;

    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _components = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<IFrameService> _services = [];
    private readonly float _maxDelta;
    private double _lastClock;
    private bool _anyComponentDestroyed;
    private float _timeScale = 1f;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Clock = options.Clock ?? new ManualClock();
        Resources = options.Resources ?? new PlaceholderResources();
        var audio = options.Audio ?? new SilentAudioBackend();
        if (audio is RecordingAudioBackend rec)
        {
            rec.Bind(this);
        }

        Audio = new AudioSystem(audio);
        Facts = options.Facts ?? new FixedPlatformFacts();
        Clipboard = options.Clipboard ?? new MemoryClipboard();
        Glyphs = options.Glyphs ?? Kesh.Platform.UI.GlyphCoverage.Printable;
        Random = new GameRandom(options.Seed ?? Environment.TickCount);
        Log = options.Log ?? NullLogger.Instance;
        _maxDelta = options.MaxDeltaTime;
        Scheduler = new Scheduler(this);
        Tweens = new TweenManager(this);
        Input = new InputSystem(this);
        Scenes = new SceneManager(this);
        _lastClock = Clock.Now;
    }

    public IClock Clock { get; }

    public IResources Resources { get; }

    public AudioSystem Audio { get; }

    public IPlatformFacts Facts { get; }

    public IClipboard Clipboard { get; }

    public Kesh.Platform.UI.IGlyphCoverage Glyphs { get; }

    public GameRandom Random { get; }

    public ILogger Log { get; }

    public Scheduler Scheduler { get; }

    public TweenManager Tweens { get; }

    public InputSystem Input { get; }

    public SceneManager Scenes { get; }

    /// <summary>Game time in seconds: the sum of the frames' durations, each times <see cref="TimeScale"/>.</summary>
    public double Time { get; private set; }

    /// <summary>
    /// How fast game time runs: 1 normally, 0 to hold every timer, delayed call, routine and tween where
    /// it is while input, drawing and sound go on (a paused offline table). Loading a scene sets it to 1.
    /// </summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the world started, whatever the frames did.</summary>
    public double RealTimeSinceStartup => Clock.Now;

    public long FrameCount { get; private set; }

    public bool InTick { get; private set; }

    public bool IsPaused { get; private set; }

    public bool QuitRequested { get; private set; }

    public event Action QuitRequestedEvent = static () => { };

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal List<SceneObject> RootList => _roots;

    public int ComponentCount => _components.Count;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var o = new SceneObject(this, name);
        if (parent is null)
        {
            _roots.Add(o);
            o.AttachAsRoot();
        }
        else
        {
            o.SetParent(parent);
        }

        return o;
    }

    public SceneObject Instantiate(SceneTemplate template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template(this, parent);
    }

    /// <summary>Finds an active object by name anywhere in the scene.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (root.IsDestroyed || !root.ActiveInHierarchy)
            {
                continue;
            }

            if (root.Name == name)
            {
                return root;
            }

            var found = root.FindInDescendants(name, includeInactive: false);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first live component of a type anywhere in the scene, active or not.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public void AddService(IFrameService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_services.Contains(service))
        {
            _services.Add(service);
        }
    }

    public void RemoveService(IFrameService service) => _services.Remove(service);

    /// <summary>Runs one frame, its length read from the clock.</summary>
    public void Tick()
    {
        var now = Clock.Now;
        var elapsed = Math.Max(0, now - _lastClock);
        // A stall of the real clock is cut short; a test's manual frames are taken as they are.
        var dt = (float)(Clock is ManualClock ? elapsed : Math.Min(elapsed, _maxDelta));
        _lastClock = now;
        Tick(dt);
    }

    /// <summary>With a manual clock: moves it one frame and runs that frame.</summary>
    public void Step(int frames = 1)
    {
        var clock = Clock as ManualClock ?? throw new InvalidOperationException("Step needs a ManualClock");
        for (var i = 0; i < frames; i++)
        {
            clock.Step();
            Tick();
        }
    }

    /// <summary>With a manual clock: runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(double seconds)
    {
        var clock = Clock as ManualClock ?? throw new InvalidOperationException("RunFor needs a ManualClock");
        var frames = (int)Math.Round(seconds / clock.FrameLength);
        Step(Math.Max(frames, 0));
    }

    private void Tick(float dt)
    {
        InTick = true;
        FrameCount++;
        var unscaled = dt;
        dt *= _timeScale;
        DeltaTime = dt;
        Time += dt;
        try
        {
            Input.BeginFrame();
            for (var i = 0; i < _services.Count; i++)
            {
                _services[i].Service();
            }

            var count = _components.Count;
            for (var i = 0; i < count; i++)
            {
                var c = _components[i];
                if (!c.EnabledCalled || c.Destroyed)
                {
                    continue;
                }

                if (!c.Started)
                {
                    c.Started = true;
                    c.CallStart();
                    if (!c.EnabledCalled || c.Destroyed)
                    {
                        continue;
                    }
                }

                c.CallUpdate(dt);
            }

            Scheduler.Run();
            Tweens.Run(dt, unscaled);
            Audio.Backend.Update();
            FlushDestroyed();
            Scenes.RunPending();
        }
        finally
        {
            InTick = false;
        }

        FlushDestroyed();
    }

    /// <summary>Tells every active component that the app lost or regained the foreground.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        if (!paused)
        {
            // The time away reaches the game once, through OnApplicationPause, not again as one long next frame.
            _lastClock = Clock.Now;
        }

        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.EnabledCalled && !c.Destroyed)
            {
                c.CallOnApplicationPause(paused);
            }
        }
    }

    public void Quit()
    {
        if (!QuitRequested)
        {
            QuitRequested = true;
            QuitRequestedEvent();
        }
    }

    internal void RegisterComponent(Component c) => _components.Add(c);

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o))
        {
            _roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void QueueDestroy(SceneObject o)
    {
        if (o.IsDestroyed || o.DestroyQueued)
        {
            return;
        }

        if (!InTick)
        {
            o.DestroyNow();
            FlushDestroyed();
            return;
        }

        o.DestroyQueued = true;
        _destroyQueue.Add(o);
    }

    internal void ObjectDestroyed(SceneObject o)
    {
        if (o.Components.Count > 0)
        {
            _anyComponentDestroyed = true;
        }
    }

    private void FlushDestroyed()
    {
        if (_destroyQueue.Count > 0)
        {
            // Destroying may queue more (OnDestroy of a child destroying others).
            for (var i = 0; i < _destroyQueue.Count; i++)
            {
                _destroyQueue[i].DestroyNow();
            }

            _destroyQueue.Clear();
        }

        if (_anyComponentDestroyed)
        {
            _anyComponentDestroyed = false;
            _components.RemoveAll(static c => c.Destroyed);
        }
    }
}
