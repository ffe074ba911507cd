namespace Platform.Core;

/// <summary>Points of the frame where host and platform subsystems plug in their work.</summary>
public enum FrameHook
{
    /// <summary>Phase 1, after the clocks advanced: read window and input.</summary>
    BeginFrame,

    /// <summary>Phase 4: the UI event system turns pointer input into clicks.</summary>
    Input,

    /// <summary>Phase 8, after destroyed objects were removed.</summary>
    Render,
}
