using System.Collections;

namespace Kesh.Platform.Scene;

/// <summary>
/// A behaviour attached to a scene object. Life cycle: Awake when added (or when its object first becomes
/// active), OnEnable / OnDisable as it becomes active and enabled or stops being so, Start before its first
/// Update, Update every frame while active and enabled, OnDestroy when its object is destroyed.
/// It owns its delayed calls and routines: they end with it.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public string Name => SceneObject.Name;

    public bool IsDestroyed => Destroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            SceneObject.RefreshComponentState(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && SceneObject.ActiveInHierarchy;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update(float deltaTime)
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>The app lost (true) or regained (false) the foreground.</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallOnDisable() => OnDisable();

    internal void CallStart() => Start();

    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallUpdate(float dt) => Update(dt);

    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Calls <paramref name="method"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(Action method, float seconds) => World.Scheduler.Schedule(this, method, seconds, -1);

    /// <summary>Calls <paramref name="method"/> after <paramref name="seconds"/>, then every <paramref name="repeatRate"/>.</summary>
    public void InvokeRepeating(Action method, float seconds, float repeatRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(repeatRate);
        World.Scheduler.Schedule(this, method, seconds, repeatRate);
    }

    public void CancelInvoke(Action method) => World.Scheduler.Cancel(this, method);

    public void CancelInvoke() => World.Scheduler.Cancel(this, null);

    public bool IsInvoking(Action method) => World.Scheduler.IsScheduled(this, method);

    public bool IsInvoking() => World.Scheduler.IsScheduled(this, null);

    /// <summary>
    /// Starts a routine: it runs at once up to its first yield. Yield null for the next frame,
    /// <see cref="WaitForSeconds"/>, <see cref="WaitUntil"/>, another <see cref="Routine"/> or a nested IEnumerator.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.Scheduler.StartRoutine(this, routine);
    }

    /// <summary>
    /// Starts a routine as <see cref="StartRoutine"/> does, for one that is never stopped or waited on by its
    /// handle (none is given): the scheduler's record of it is used again once it is done, so a routine run
    /// every turn costs only its body.
    /// </summary>
    public void RunRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        World.Scheduler.RunRoutine(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Scheduler.StopRoutines(this);
}
