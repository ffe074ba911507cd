using Platform.Hosting;

namespace Bench;

/// <summary>
/// The floor of a start: a fresh process that makes an engine with nothing in its scene, steps one headless frame and
/// says so. The cold-start benchmark times it from process start to that line.
/// </summary>
internal static class FirstFrameCommand
{
    public const string Name = "first-frame";
    public const string Marker = "first frame done";

    public static int Run()
    {
        using var host = new HeadlessHost();
        host.RunFrames(1);
        Console.WriteLine(Marker);
        return 0;
    }
}
