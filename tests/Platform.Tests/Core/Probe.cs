using System.Collections;
using Platform.Core;
using Platform.Logging;
using Platform.Routines;

namespace Platform.Tests.Core;

/// <summary>Writes each call it receives to the engine's log, so tests read the order back from the capture.</summary>
internal sealed class Probe : Component
{
    public Func<IEnumerator>? RoutineOnAwake { get; set; }

    public Action? OnUpdate { get; set; }

    public bool ThrowOnDestroy { get; set; }

    public void OnMessage(string text) => Log.Info($"{Name} message {text}");

    public void Fail(string text) => throw new InvalidOperationException("receiver failed: " + text);

    protected override void Awake() => Log.Info($"{Name} awake");

    protected override void Start() => Log.Info($"{Name} start");

    protected override void Update()
    {
        Log.Info($"{Name} update");
        OnUpdate?.Invoke();
    }

    protected override void OnApplicationPause(bool paused) => Log.Info($"{Name} pause {paused}");

    protected override void OnDestroy()
    {
        Log.Info($"{Name} destroy");
        if (ThrowOnDestroy)
        {
            throw new InvalidOperationException("destroy failed");
        }
    }

    public static IEnumerator Steps(string name, params object?[] waits)
    {
        try
        {
            for (var i = 0; i < waits.Length; i++)
            {
                Log.Info($"{name} step {i}");
                yield return waits[i];
            }

            Log.Info($"{name} end");
        }
        finally
        {
            Log.Info($"{name} finally");
        }
    }
}
