namespace Platform.Core;

/// <summary>
/// A named scene object with child objects and components. New objects are roots of the current scene
/// unless given a parent; destroying is deferred to the end of the frame.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = [];
    private readonly List<Component> _components = [];
    private readonly Engine _engine;
    private GameObject? _parent;
    private bool _activeSelf = true;
    private bool _destroyPending;

    public GameObject(string name = "GameObject", GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        _engine = Engine.Current;
        if (parent is null)
        {
            _engine.AddRoot(this);
            _engine.SceneChanges.TreeChanged();
        }
        else
        {
            SetParent(parent);
        }
    }

    public string Name { get; set; }

    public bool IsAlive { get; private set; } = true;

    public bool IsDestroyPending => _destroyPending;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (_parent is null || _parent.ActiveInHierarchy);

    /// <summary>Set on a root object: kept when the scene changes.</summary>
    public bool SurvivesSceneChange { get; private set; }

    public GameObject? Parent => _parent;

    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The topmost ancestor (this object when it is a root).</summary>
    public GameObject Root => _parent is null ? this : _parent.Root;

    public int SiblingIndex => _parent is null ? _engine.RootList.IndexOf(this) : _parent._children.IndexOf(this);

    /// <summary>Finds an active object by name anywhere in the scene, depth first in sibling order.</summary>
    public static GameObject? Find(string name) => Engine.Current.FindActive(name);

    /// <summary>The direct child with this name, active or not.</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.IsAlive && string.Equals(child.Name, name, StringComparison.Ordinal))
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public GameObject? FindPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindChild(part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    public void DontDestroyOnLoad() => Root.SurvivesSceneChange = true;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        _engine.SceneChanges.TreeChanged();
        if (ActiveInHierarchy)
        {
            AwakePending();
        }
    }

    /// <summary>Moves this object under a new parent (or to the scene's roots) as the last child.</summary>
    public void SetParent(GameObject? parent)
    {
        if (parent is not null)
        {
            for (var p = parent; p is not null; p = p._parent)
            {
                if (ReferenceEquals(p, this))
                {
                    throw new InvalidOperationException("an object cannot become its own descendant");
                }
            }
        }

        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            _engine.RemoveRoot(this);
        }

        _parent = parent;
        if (parent is null)
        {
            _engine.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }

        _engine.SceneChanges.TreeChanged();
        if (ActiveInHierarchy)
        {
            AwakePending();
        }
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        }

        var component = (Component?)Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"could not create {type.FullName}");
        return Attach(component);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && IsUsable(c))
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && IsUsable(c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The live components of the type on this object, in the order they were added.</summary>
    public IEnumerable<T> GetComponents<T>()
        where T : class => _components.Where(IsUsable).OfType<T>();

    /// <summary>The first component of the type on this object or any descendant, active or not.</summary>
    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Removes this object, its children and components at the end of the frame.</summary>
    public void Destroy()
    {
        if (!IsAlive || _destroyPending)
        {
            return;
        }

        _destroyPending = true;
        _engine.ScheduleDestroy(this);
    }

    public override string ToString() => Name;

    internal Engine Engine => _engine;

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        _engine.SceneChanges.TreeChanged();
    }

    /// <summary>Tears the object down now: children first, then components; detaches it from the scene.</summary>
    internal void DestroyNow()
    {
        if (!IsAlive)
        {
            return;
        }

        foreach (var child in _children.ToArray())
        {
            child.DestroyNow();
        }

        foreach (var component in _components.ToArray())
        {
            component.MarkDestroyed();
        }

        IsAlive = false;
        _engine.SceneChanges.TreeChanged();
        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            _engine.RemoveRoot(this);
        }
    }

    internal void CollectActiveComponents(List<Component> into)
    {
        if (!IsAlive || !_activeSelf)
        {
            return;
        }

        into.AddRange(_components);
        foreach (var child in _children)
        {
            child.CollectActiveComponents(into);
        }
    }

    internal GameObject? FindActiveInTree(string name)
    {
        if (!IsAlive || !_activeSelf)
        {
            return null;
        }

        if (string.Equals(Name, name, StringComparison.Ordinal))
        {
            return this;
        }

        foreach (var child in _children)
        {
            var found = child.FindActiveInTree(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A component that lookups return: alive and not about to be removed.</summary>
    private static bool IsUsable(Component component) => component.IsAlive && !component.DestroyPending;

    private Component Attach(Component component)
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException("cannot add a component to a destroyed object");
        }

        component.Attach(this);
        _components.Add(component);
        _engine.SceneChanges.TreeChanged();
        if (ActiveInHierarchy)
        {
            component.InvokeAwake();
        }

        return component;
    }

    private void AwakePending()
    {
        foreach (var component in _components.ToArray())
        {
            if (!component.Awoken && component.IsAlive)
            {
                component.InvokeAwake();
            }
        }

        foreach (var child in _children.ToArray())
        {
            if (child._activeSelf)
            {
                child.AwakePending();
            }
        }
    }
}
