using Platform.Core;

namespace Platform.UI;

/// <summary>
/// The input event system: while one is current, the frame's input phase hands pointer input to its input module,
/// which turns clicks into button listeners. Without a current event system nothing can be pressed.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>The first live, active event system of the running engine, or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            foreach (var system in Engine.CurrentOrNull?.EventSystems ?? [])
            {
                if (system.IsAlive && system.GameObject.ActiveInHierarchy)
                {
                    return system;
                }
            }

            return null;
        }
    }

    protected override void Awake() => Engine.Current.EventSystems.Add(this);

    protected override void OnDestroy() => Engine.CurrentOrNull?.EventSystems.Remove(this);

    /// <summary>The frame's input phase: this frame's pointer input goes to the current system, or nowhere.</summary>
    internal static void ProcessFrame(Engine engine)
    {
        var events = engine.Pointer.Take();
        if (events.Count == 0 || Current is not { } system)
        {
            return;
        }

        system.GetComponent<StandaloneInputModule>()?.Process(events);
    }
}
