namespace Kesh.Platform.Scene;

/// <summary>Scenes are builders registered by name; loading one replaces every object not marked to survive.</summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(World world) => _world = world;

    public string? Current { get; private set; }

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<string> Loaded = static _ => { };

    public void Register(string name, Action<World> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Loads a scene at the end of the current frame, or at once outside a frame.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named '{name}' is registered", nameof(name));
        }

        if (_world.InTick)
        {
            _pending = name;
        }
        else
        {
            LoadNow(name);
        }
    }

    internal void RunPending()
    {
        if (_pending is { } name)
        {
            _pending = null;
            LoadNow(name);
        }
    }

    private void LoadNow(string name)
    {
        // A scene that held time still does not hand its pause on to the next.
        _world.TimeScale = 1f;
        var roots = _world.RootList.ToArray();
        foreach (var root in roots)
        {
            if (!root.SurvivesSceneLoad)
            {
                root.DestroyNow();
            }
        }

        Current = name;
        _builders[name](_world);
        Loaded(name);
    }
}
