using Platform.Core;

namespace Platform.UI;

/// <summary>
/// The input event system: while one is current, the frame's input phase hands pointer input to its input module,
/// which turns clicks into button listeners. Without a current event system nothing can be pressed.
/// </summary>
public sealed class EventSystem : Component
{
    private static readonly List<EventSystem> s_systems = [];
    private static Engine? s_owner;

    /// <summary>The first live, active event system of the running engine, or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            Own();
            foreach (var system in s_systems)
            {
                if (system.IsAlive && system.GameObject.ActiveInHierarchy)
                {
                    return system;
                }
            }

            return null;
        }
    }

    protected override void Awake()
    {
        Own();
        s_systems.Add(this);
    }

    protected override void OnDestroy() => s_systems.Remove(this);

    private static void Own()
    {
        var engine = Engine.CurrentOrNull;
        if (ReferenceEquals(engine, s_owner))
        {
            return;
        }

        s_owner = engine;
        s_systems.Clear();
    }

    /// <summary>The frame's input phase: this frame's pointer input goes to the current system, or nowhere.</summary>
    internal static void ProcessFrame()
    {
        var events = PointerInput.Take();
        if (events.Count == 0 || Current is not { } system)
        {
            return;
        }

        system.GetComponent<StandaloneInputModule>()?.Process(events);
    }
}
