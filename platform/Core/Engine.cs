using System.Collections.Concurrent;
using System.Numerics;
using Platform.Content;
using Platform.Content.Remote;
using Platform.Http;
using Platform.Logging;
using Platform.Native;
using Platform.Preferences;
using Platform.Routines;
using Platform.Tasks;
using Platform.UI;

namespace Platform.Core;

/// <summary>
/// One run of the engine: the scene, the clocks and the frame loop. A host creates it, feeds it real-time
/// deltas and input, and calls <see cref="Step"/> once per frame. The phases of a frame, in order:
/// (1) advance clocks, read window and input; (2) deliver queued native messages; (3) publish finished
/// background operations; (4) UI input; (5) Start, then Update of active components; (6) resume routines;
/// (7) pump main-thread continuations and due waits; (8) remove destroyed objects, then render.
/// Between frames a real-time host may run phases (2), (3), the continuations of (7) and the removals of (8) as their
/// work arrives (<see cref="DispatchArrived"/>); frame and time waits still end only in a frame. While paused only the clocks'
/// real time advances. The engine owns the services of its run (pointer queue, screen size, event
/// systems, content providers, downloadable content, request client) and disposes them with itself; a new engine
/// starts by running the before-first-scene hooks, which forget static state of an earlier run.
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? s_current;

    private readonly List<GameObject> _roots = [];
    private readonly List<Component> _updateList = [];
    private readonly List<GameObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    private readonly ConcurrentQueue<Action> _completions = new();
    // One list per hook, by its number: a dictionary keyed by the enum would be compiled for it at the engine's start.
    private readonly List<Action>[] _hooks = [[], [], []];
    private readonly EngineServices _services;
    private readonly SynchronizationContext? _previousContext;
    private readonly PlatformHttpClient? _ownHttp;
    private readonly ArrivalSignal _arrival = new();
    private bool _disposed;

    public Engine(EngineServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (s_current is not null)
        {
            throw new InvalidOperationException("an engine is already running in this process");
        }

        _services = services;
        Messages = new NativeMessageQueue(_arrival.Set);
        Clock = new EngineClock(services.Utc);
        App = new ApplicationState(services);
        Routines = new RoutineScheduler(Clock);
        Waits = new FrameWaits(Clock);
        MainThreadId = Environment.CurrentManagedThreadId;
        SyncContext = new MainThreadSynchronizationContext(MainThreadId, _arrival.Set);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        Background = new BackgroundWork(() => !_completions.IsEmpty);
        if (services.Http is null)
        {
            _ownHttp = new PlatformHttpClient();
        }

        Http = services.Http ?? _ownHttp!;
        RemoteContent = new RemoteContent(
            new RemoteContentOptions { CacheFolder = services.ContentCacheFolder ?? Path.Combine(services.PersistentDataPath, "ContentCache") },
            this);
        AddHook(FrameHook.Input, () => EventSystem.ProcessFrame(this));
        s_current = this;
        try
        {
            LoadTimeHooks.RunBeforeFirstScene();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The running engine; throws when none runs.</summary>
    public static Engine Current => s_current ?? throw new InvalidOperationException("no engine is running");

    public static Engine? CurrentOrNull => s_current;

    public EngineClock Clock { get; }

    public ApplicationState App { get; }

    public PreferenceStore Preferences => _services.Preferences;

    public INativeRuntime? Native => _services.Native;

    public NativeMessageQueue Messages { get; }

    /// <summary>Background work whose result the main thread has not seen yet; what test hosts wait on.</summary>
    public BackgroundWork Background { get; }

    /// <summary>The request client of this run.</summary>
    public IHttpClient Http { get; }

    /// <summary>The downloadable content of this run, with its cache folder.</summary>
    public RemoteContent RemoteContent { get; }

    internal PointerQueue Pointer { get; } = new();

    /// <summary>The window's size in pixels, through <see cref="UiScreen.Size"/>.</summary>
    internal Vector2 ScreenSize { get; set; } = UiScreen.ReferenceSize;

    internal List<EventSystem> EventSystems { get; } = [];

    internal ContentProviders ContentProviders { get; } = new();

    public MainThreadSynchronizationContext SyncContext { get; }

    public int MainThreadId { get; }

    public bool IsPaused { get; private set; }

    /// <summary>Changes of what the scene draws, for the renderer.</summary>
    public SceneChanges SceneChanges { get; } = new();

    /// <summary>Scene roots in sibling order (later roots are drawn and hit on top).</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    internal List<GameObject> RootList => _roots;

    internal RoutineScheduler Routines { get; }

    internal FrameWaits Waits { get; }

    public void AddHook(FrameHook hook, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)hook, (uint)_hooks.Length, nameof(hook));
        _hooks[(int)hook].Add(action);
    }

    /// <summary>Hands the result of background work to the main thread; it runs in phase 3 of the next frame.</summary>
    public void PostCompletion(Action completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        _completions.Enqueue(completion);
        Background.Signal();
        _arrival.Set();
    }

    /// <summary>Moves real time (and nothing else) forward, as time passes between frames.</summary>
    public void AdvanceRealTime(double seconds) => Clock.AdvanceReal(seconds);

    /// <summary>Tells every live component that the application pauses or resumes; while paused, frames do not run.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        var components = new List<Component>();
        foreach (var root in _roots)
        {
            root.CollectActiveComponents(components);
        }

        foreach (var component in components)
        {
            if (component.IsAlive && component.Awoken)
            {
                Guard(() => component.InvokePause(paused));
            }
        }
    }

    /// <summary>Runs one frame after <paramref name="realDeltaSeconds"/> of real time passed.</summary>
    public void Step(double realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Clock.AdvanceReal(realDeltaSeconds);
        if (IsPaused)
        {
            return;
        }

        Clock.BeginFrame(realDeltaSeconds);
        RunHooks(FrameHook.BeginFrame);
        Messages.Deliver(this);
        PublishCompletions();
        RunHooks(FrameHook.Input);
        UpdateComponents();
        Routines.ResumeDue();
        Waits.CompleteDue();
        SyncContext.Pump();
        EndFrame();
        RunHooks(FrameHook.Render);
    }

    /// <summary>
    /// Blocks the host, between frames, until something arrives for the main thread or <paramref name="limit"/>
    /// passes; true when something arrived. Never called from a frame.
    /// </summary>
    public bool WaitForArrival(TimeSpan limit) => _arrival.Wait(limit);

    /// <summary>
    /// Runs, between two frames, what arrived since the last one: native messages, finished background operations
    /// and the continuations they let go, so that a result is acted on when it arrives instead of a frame later; what
    /// they destroyed is removed at once, as at a frame's end. Frame and time waits stay for the next frame's
    /// continuation phase; nothing runs while paused.
    /// </summary>
    public void DispatchArrived()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsPaused)
        {
            return;
        }

        Messages.Deliver(this);
        PublishCompletions();
        SyncContext.Pump();
        EndFrame();
    }

    /// <summary>Changes the scene: every root not marked to survive is destroyed at once.</summary>
    public void ChangeScene()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.SurvivesSceneChange)
            {
                root.DestroyNow();
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Routines.StopEverything();
        Waits.CancelAll();
        foreach (var root in _roots.ToArray())
        {
            root.DestroyNow();
        }

        // What the run saved last, its objects' farewells included, must be in the file before the process can end.
        Preferences.Flush();
        RemoteContent.Dispose();
        _ownHttp?.Dispose();
        if (ReferenceEquals(SynchronizationContext.Current, SyncContext))
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }

        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }
    }

    internal void WriteLog(LogEntry entry)
    {
        foreach (var sink in _services.LogSinks)
        {
            sink.Write(entry);
        }
    }

    internal void AddRoot(GameObject root) => _roots.Add(root);

    internal void RemoveRoot(GameObject root) => _roots.Remove(root);

    internal void ScheduleDestroy(GameObject target) => _destroyObjects.Add(target);

    internal void ScheduleDestroy(Component target) => _destroyComponents.Add(target);

    internal GameObject? FindActive(string name)
    {
        foreach (var root in _roots)
        {
            var found = root.FindActiveInTree(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void RunHooks(FrameHook hook)
    {
        foreach (var action in _hooks[(int)hook])
        {
            Guard(action);
        }
    }

    private void PublishCompletions()
    {
        var count = _completions.Count;
        for (var i = 0; i < count && _completions.TryDequeue(out var completion); i++)
        {
            Guard(completion);
        }
    }

    private void UpdateComponents()
    {
        _updateList.Clear();
        foreach (var root in _roots)
        {
            root.CollectActiveComponents(_updateList);
        }

        foreach (var component in _updateList)
        {
            if (component.IsAlive && component.Awoken && !component.Started && component.GameObject.ActiveInHierarchy)
            {
                Guard(component.InvokeStart);
            }
        }

        foreach (var component in _updateList)
        {
            if (component.IsAlive && component.Started && component.GameObject.ActiveInHierarchy)
            {
                Guard(component.InvokeUpdate);
            }
        }
    }

    private void EndFrame()
    {
        while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
        {
            var components = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var component in components)
            {
                Guard(component.MarkDestroyed);
                if (component.GameObject is { } owner)
                {
                    owner.RemoveComponent(component);
                }
            }

            var objects = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var target in objects)
            {
                Guard(target.DestroyNow);
            }
        }
    }
}
