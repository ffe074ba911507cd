using System.Collections;
using Platform.Logging;
using Platform.Routines;

namespace Platform.Core;

/// <summary>
/// A script component on a scene object. The engine creates it with its parameterless constructor;
/// <see cref="Awake"/> runs inside <see cref="GameObject.AddComponent{T}"/> when the object is active,
/// <see cref="Start"/> before its first frame, <see cref="Update"/> once per frame.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _destroyed;
    private bool _destroyPending;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public string Name => GameObject.Name;

    /// <summary>False once the component or its object has been removed.</summary>
    public bool IsAlive => !_destroyed && _gameObject is { IsAlive: true };

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool DestroyPending => _destroyPending;

    /// <summary>The liveness test: set and still alive.</summary>
    public static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Component? component) =>
        component is not null && component.IsAlive;

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>Starts a routine on this component; its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive)
        {
            throw new InvalidOperationException("cannot start a routine on a destroyed component");
        }

        return Engine.Current.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        routine.Stop();
    }

    /// <summary>Removes this component (not its object) at the end of the frame.</summary>
    public void Destroy()
    {
        if (_destroyed || _destroyPending)
        {
            return;
        }

        _destroyPending = true;

        // Lookups stop returning it at once, so the picture loses it now, not at the end of the frame.
        _gameObject?.Engine.SceneChanges.TreeChanged();
        Engine.Current.ScheduleDestroy(this);
    }

    protected virtual void Awake()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    /// <summary>Called with true when the application goes to the background, false when it comes back.</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void Attach(GameObject owner) => _gameObject = owner;

    internal void InvokeAwake()
    {
        Awoken = true;
        Awake();
    }

    internal void InvokeStart()
    {
        Started = true;
        Start();
    }

    internal void InvokeUpdate() => Update();

    internal void InvokePause(bool paused) => OnApplicationPause(paused);

    internal void MarkDestroyed()
    {
        if (_destroyed)
        {
            return;
        }

        _destroyed = true;

        // A failing OnDestroy must not leave the rest of its object (or the engine's teardown) half done.
        try
        {
            OnDestroy();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        Engine.Current.Routines.StopAll(this);
    }
}
