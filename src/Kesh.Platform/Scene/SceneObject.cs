/*
 * Keeps the tree of scene objects and turns changes in its shape or active flags into component
 * callbacks. SetActive and SetParent end in RefreshHierarchy, which recomputes the cached active
 * state and walks down as long as it changes. AddComponent and a component's Enabled setter go
 * straight to RefreshComponentState, which calls Awake, OnEnable and OnDisable and uses flags on
 * the component to report each change once. Objects without a parent live in the world's root
 * list, and DestroyNow takes a subtree apart from the leaves up.
 */
using System.Numerics;

namespace Kesh.Platform.Scene;

/// <summary>A builder that makes a fresh object tree, used as a template ("copy the template card").</summary>
public delegate SceneObject SceneTemplate(World world, SceneObject? parent);

/// <summary>A node of the scene tree: a name, an active flag, a transform, children in sibling order, components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    /// <summary>A free label, compared by game code ("Player", a toggle's tag).</summary>
    public string Tag { get; set; } = string.Empty;

    public Transform Transform { get; }

    /// <summary>Size of the object's rectangle in canvas units; centred on its position.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>Kept when another scene loads.</summary>
    public bool SurvivesSceneLoad { get; private set; }

    internal void AttachAsRoot() => _activeInHierarchy = _activeSelf;

    public SceneObject CreateChild(string name) => World.CreateObject(name, this);

    public T AddComponent<T>(Action<T>? setup = null) where T : Component, new()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var c = new T { SceneObject = this };
        // Setup runs before the component is listed and refreshed, so the values it assigns are in
        // place when the refresh below calls Awake. SceneObject is assigned after T's constructor,
        // so that constructor cannot use it.
        setup?.Invoke(c);
        _components.Add(c);
        World.RegisterComponent(c);
        RefreshComponentState(c);
        return c;
    }

    /// <summary>
    /// T may be an interface, such as a pointer handler; among several matches the component added
    /// first wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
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

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends to results without clearing it, an object's own components before those of its
    /// children, so one list can gather from several trees.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                results.Add(t);
            }
        }

        foreach (var child in _children)
        {
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        _activeSelf = active;
        RefreshHierarchy();
    }

    public SceneObject? GetChild(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    /// <summary>Finds a descendant by a path of child names ("dlg", "profilePic/Image/Image"), active or not.</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var span = path.AsSpan();
        while (span.Length > 0)
        {
            var slash = span.IndexOf('/');
            var part = slash < 0 ? span : span[..slash];
            span = slash < 0 ? [] : span[(slash + 1)..];
            // Empty parts are skipped, so "a//b" and "/a/b/" act like "a/b".
            if (part.Length == 0)
            {
                continue;
            }

            SceneObject? next = null;
            // The first living child with the name is followed, with no going back: if two
            // children are named "a" and just the second holds "b", then "a/b" gives null.
            foreach (var child in current._children)
            {
                if (!child.IsDestroyed && part.SequenceEqual(child.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Finds the first descendant with this name at any depth.</summary>
    public SceneObject? FindInDescendants(string name, bool includeInactive = true)
    {
        foreach (var child in _children)
        {
            if (child.IsDestroyed || (!includeInactive && !child._activeInHierarchy))
            {
                continue;
            }

            if (child.Name == name)
            {
                return child;
            }

            // The search goes depth first, so a match deep under the first child is returned
            // before a second child of the same name.
            var deeper = child.FindInDescendants(name, includeInactive);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }

    /// <summary>
    /// Moves the object to the end of the new parent's children, or to the world's roots for null.
    /// Without worldPositionStays the local position is kept, so the object shifts with its new
    /// parent; with it, canvas position and rotation are restored but the local scale stays as it
    /// is.
    /// </summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = false)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (parent == Parent)
        {
            return;
        }

        // Walks up from the new parent: meeting this object there would close a loop, and the
        // walks through parents and children would not end.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
            }
        }

        // Both getters go through Parent, so they must be read before Detach; the setters below
        // convert through the new parent.
        var world = Transform.CanvasPosition;
        var worldRot = Transform.Rotation;
        Detach();
        if (parent is null)
        {
            World.AddRoot(this);
        }
        else
        {
            Parent = parent;
            parent._children.Add(this);
        }

        if (worldPositionStays)
        {
            Transform.CanvasPosition = world;
            Transform.Rotation = worldRot;
        }

        RefreshHierarchy();
    }

    public int GetSiblingIndex()
    {
        var list = Parent?._children ?? World.RootList;
        return list.IndexOf(this);
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children ?? World.RootList;
        list.Remove(this);
        // The clamp uses the count after removal: moving A to 2 in [A, B, C] leaves [B, C] with
        // count 2, and the insert gives [B, C, A]. So int.MaxValue means last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Keeps this object (moved to the root) when another scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        // A scene load checks SurvivesSceneLoad on root objects alone, so a child has to become a
        // root to be kept.
        if (Parent is not null)
        {
            SetParent(null, worldPositionStays: true);
        }

        SurvivesSceneLoad = true;
    }

    /// <summary>Destroys the object and its children at the end of the current frame (at once outside a frame).</summary>
    public void Destroy() => World.QueueDestroy(this);

    internal void Detach()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            World.RemoveRoot(this);
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Children first, deepest last in the list first, so each sees its parent alive.
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].DestroyNow();
        }

        // Disabling is a pass of its own, so this object's components have had their OnDisable
        // before the first OnDestroy runs.
        foreach (var c in _components)
        {
            if (c.EnabledCalled)
            {
                c.EnabledCalled = false;
                c.CallOnDisable();
            }
        }

        foreach (var c in _components)
        {
            if (c.Awoken)
            {
                c.CallOnDestroy();
            }

            c.Destroyed = true;
            // Comes after OnDestroy, so that delayed calls and routines started from there are
            // dropped too.
            World.Scheduler.ForgetOwner(c);
        }

        World.Tweens.KillTarget(this);
        _activeInHierarchy = false;
        IsDestroyed = true;
        Detach();
        World.ObjectDestroyed(this);
    }

    private void RefreshHierarchy()
    {
        var active = _activeSelf && (Parent?._activeInHierarchy ?? true);
        // An object without a parent counts as active only while the world lists it as a root.
        if (Parent is null && !World.RootList.Contains(this))
        {
            active = false;
        }

        // Unchanged here means unchanged below, as descendants build on this value. Activating a
        // child of an inactive parent stops here: its own flag is stored and takes effect when the
        // parent's walk reaches it.
        if (active == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = active;
        foreach (var c in _components)
        {
            RefreshComponentState(c);
        }

        foreach (var child in _children)
        {
            child.RefreshHierarchy();
        }
    }

    internal void RefreshComponentState(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }

        if (_activeInHierarchy && !c.Awoken)
        {
            c.Awoken = true;
            c.CallAwake();
            // Awake may have destroyed this object, and OnEnable must not follow then.
            if (c.Destroyed || IsDestroyed)
            {
                return;
            }
        }

        var shouldBeEnabled = _activeInHierarchy && c.Enabled;
        if (shouldBeEnabled && !c.EnabledCalled)
        {
            // The flag is set before the callback, so a nested refresh from inside OnEnable does
            // not call it again.
            c.EnabledCalled = true;
            c.CallOnEnable();
        }
        else if (!shouldBeEnabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            c.CallOnDisable();
            if (!_activeInHierarchy)
            {
                // Routines stop when their object goes inactive; delayed calls keep their time.
                World.Scheduler.StopRoutines(c);
            }
        }
    }

    public override string ToString() => Name;
}
