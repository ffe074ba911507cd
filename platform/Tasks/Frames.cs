using Platform.Core;

namespace Platform.Tasks;

/// <summary>Awaitable waits counted by the frame loop; they complete on the main thread.</summary>
public static class Frames
{
    /// <summary>Completes in the next frame's continuation phase.</summary>
    public static Task NextFrame() => Engine.Current.Waits.NextFrame();

    /// <summary>Completes at the first frame after this much scaled game time; time scale 0 never ends it.</summary>
    public static Task Delay(TimeSpan scaledTime) => Engine.Current.Waits.Delay(scaledTime.TotalSeconds);

    public static Task Delay(int scaledMilliseconds) => Delay(TimeSpan.FromMilliseconds(scaledMilliseconds));
}
