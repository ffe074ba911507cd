using Platform.Core;
using Platform.Logging;

namespace Tessel;

/// <summary>The sample game's start screen: the first component of the downloaded game code that runs.</summary>
public sealed class StartScreen : Component
{
    /// <summary>The game's title, set by the start template.</summary>
    public string Title { get; set; } = "Tessel";

    /// <summary>True once the start screen has been shown.</summary>
    public bool Shown { get; private set; }

    protected override void Start()
    {
        Shown = true;
        Log.Info("Tessel start screen: " + Title);
    }
}
