using System.Globalization;
using System.Reflection;
using Main;
using Platform.Core;
using Platform.Logging;
using Platform.UI;

namespace Desktop;

/// <summary>
/// For scripted runs: ends the run with code 0 one frame after the game's start template entered the scene (so that
/// frame shows it), or with <see cref="TimedOutExitCode"/> and the launcher's last tips text when it has not within
/// the time allowed. The start template is there once a root object carries a component of the downloaded game code.
/// On success it logs the start-up's frame figures: the frames up to the one that showed the template, their mean
/// period, and the longest and 99th-percentile frame work after the first frame (which carries the start itself).
/// </summary>
internal sealed class StartTemplateWatch
{
    public const int TimedOutExitCode = 3;

    private readonly Engine _engine;
    private readonly DesktopHost _host;
    private readonly double _limitSeconds;
    private readonly List<double> _frameWork = [];
    private double _shownAtSeconds;
    private long _shownAtFrame = -1;
    private bool _finished;

    private StartTemplateWatch(Engine engine, DesktopHost host, double limitSeconds)
    {
        _engine = engine;
        _host = host;
        _limitSeconds = limitSeconds;
    }

    public static void Attach(Engine engine, DesktopHost host, double limitSeconds)
    {
        var watch = new StartTemplateWatch(engine, host, limitSeconds);
        engine.AddHook(FrameHook.Render, watch.AfterFrame);
        host.FrameMeasured = watch.FrameMeasured;
    }

    /// <summary>
    /// What the launcher screen says now: the tips line, an open dialog's message, and whether the game's consent
    /// screen waits for the player; null without the launcher screen.
    /// </summary>
    private static string? LauncherStatus()
    {
        if (Entrance.LauncherCanvas is not { IsAlive: true } canvas)
        {
            return null;
        }

        var tool = canvas.GameObject.FindChild("HotfixAssetsTool");
        var tips = tool?.FindChild("ShowTips")?.GetComponent<Text>()?.Value;
        var dialog = tool?.FindPath("DialogOverlay/Panel/Message") is { ActiveInHierarchy: true } message ? message.GetComponent<Text>()?.Value : null;
        var consent = canvas.GameObject.FindChild("PrivacyModal") is { ActiveInHierarchy: true };
        string?[] parts = [tips, dialog is null ? null : $"(dialog: {dialog})", consent ? "(the game's consent screen is waiting for the player)" : null];
        var status = string.Join(' ', parts.Where(p => !string.IsNullOrEmpty(p)));
        return status.Length == 0 ? tips : status;
    }

    private static bool StartTemplateShown(Engine engine)
    {
        if (Entrance.HotfixCodeAssembly is not { } gameCode)
        {
            return false;
        }

        // Indexed loops: this runs every frame until the template shows, and interface enumerators and closures would allocate.
        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].IsAlive && roots[i].ActiveInHierarchy && CarriesComponentOf(roots[i], gameCode))
            {
                return true;
            }
        }

        return false;
    }

    private static bool CarriesComponentOf(GameObject root, Assembly assembly)
    {
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].GetType().Assembly == assembly)
            {
                return true;
            }
        }

        return false;
    }

    private void AfterFrame()
    {
        if (_finished)
        {
            return;
        }

        var frame = _engine.Clock.FrameCount;
        if (_shownAtFrame >= 0)
        {
            if (frame > _shownAtFrame)
            {
                _finished = true;
                LogFrames();
                _host.Finish(0);
            }

            return;
        }

        var seconds = _engine.Clock.RealSeconds;
        if (StartTemplateShown(_engine))
        {
            _shownAtFrame = frame;
            _shownAtSeconds = seconds;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "start template shown {0:F2} s after the engine started", seconds));
        }
        else if (seconds > _limitSeconds)
        {
            _finished = true;
            var status = LauncherStatus() ?? "(the launcher screen is not shown)";
            Log.Error(string.Format(CultureInfo.InvariantCulture, "the start template was not shown within {0} s; last tips: {1}", _limitSeconds, status));
            Console.Error.WriteLine($"Desktop: the start template was not shown within {_limitSeconds.ToString(CultureInfo.InvariantCulture)} s; last tips: {status}");
            _host.Finish(TimedOutExitCode);
        }
    }

    private void FrameMeasured(double seconds)
    {
        if (_shownAtFrame < 0 || _frameWork.Count < _shownAtFrame)
        {
            _frameWork.Add(seconds);
        }
    }

    private void LogFrames()
    {
        var later = _frameWork.Skip(1).Order().ToList();
        var longest = later.Count == 0 ? 0 : later[^1];
        var p99 = later.Count == 0 ? 0 : later[Math.Max(0, (int)Math.Ceiling(later.Count * 0.99) - 1)];
        Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "start-up frames: {0} in {1:F3} s, {2:F2} ms a frame; frame work after the first: longest {3:F2} ms, 99th percentile {4:F2} ms",
            _shownAtFrame,
            _shownAtSeconds,
            _shownAtFrame > 0 ? _shownAtSeconds * 1000 / _shownAtFrame : 0,
            longest * 1000,
            p99 * 1000));
    }
}
