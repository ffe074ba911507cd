using Platform.Core;
using Platform.UI;

namespace EndToEnd.Tests;

/// <summary>
/// A scripted player on the sample game's account screen, run from the frames of a whole desktop run: each step
/// clicks one of the screen's buttons through the event system, then waits for what the program reports. When the
/// last step's wait is over, or a step waited too long, the application quits.
/// </summary>
internal sealed class AccountScript
{
    /// <summary>Frames one step may wait, about 30 seconds at the headless pace.</summary>
    private const int StepFrames = 1800;

    /// <summary>Frames the start-up may take before the account screen is there, about 90 seconds.</summary>
    private const int StartFrames = 5400;

    private readonly List<Step> _steps = [];
    private readonly List<string> _reached = [];
    private int _current = -1;
    private long _since;
    private bool _clicked;

    /// <summary>What went wrong, or null while nothing has; a test asserts it is null after the run.</summary>
    public string? Failure { get; private set; }

    /// <summary>The status panel's last outcome when the script ended.</summary>
    public string LastShown { get; private set; } = string.Empty;

    /// <summary>The descriptions of the waits that were over, in order.</summary>
    public IReadOnlyList<string> Reached => _reached;

    /// <summary>The account screen, once the start template is in the scene.</summary>
    public static GameObject? Account => Engine.CurrentOrNull is null ? null : GameObject.Find("Start")?.FindPath("Account");

    /// <summary>The status panel's text, or "" before the account screen is up.</summary>
    public static string Status => Account?.FindPath("Status")?.GetComponent<Text>()?.Value ?? string.Empty;

    /// <summary>The status panel's first line without "最近: ": the last event or failure code.</summary>
    public static string Last
    {
        get
        {
            var first = Status.Split('\n')[0];
            return first.StartsWith("最近: ", StringComparison.Ordinal) ? first["最近: ".Length..] : first;
        }
    }

    /// <summary>Clicks <paramref name="button"/> (a child of the account screen, or null for none), then waits until <paramref name="until"/>.</summary>
    public AccountScript Then(string? button, Func<bool> until, string description, Action? before = null)
    {
        _steps.Add(new Step(button, until, description, before));
        return this;
    }

    /// <summary>Waits until the last outcome on the status panel is <paramref name="outcome"/>, after clicking <paramref name="button"/>.</summary>
    public AccountScript Shows(string? button, string outcome, Action? before = null) =>
        Then(button, () => Last == outcome, $"{button}: \"{outcome}\"", before);

    public void Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.AddHook(FrameHook.Render, Frame);
    }

    private void Frame()
    {
        if (Failure is not null || _current >= _steps.Count)
        {
            return;
        }

        var frame = Time.FrameCount;
        if (_current < 0)
        {
            if (Account?.FindChild("Login") is { ActiveInHierarchy: true })
            {
                _current = 0;
                _since = frame;
            }
            else if (frame > StartFrames)
            {
                Fail("the account screen never came up");
            }

            return;
        }

        var step = _steps[_current];
        if (!_clicked)
        {
            _clicked = true;
            step.Before?.Invoke();
            if (step.Button is not null)
            {
                var target = Account?.FindChild(step.Button)?.GetComponent<RectTransform>();
                if (target is null)
                {
                    Fail($"no button {step.Button} on the account screen");
                    return;
                }

                PointerInput.Click(target);
            }

            return;
        }

        if (step.Until())
        {
            _reached.Add(step.Description);
            _current++;
            _clicked = false;
            _since = frame;
            if (_current == _steps.Count)
            {
                LastShown = Last;
                Application.Quit();
            }
        }
        else if (frame - _since > StepFrames)
        {
            Fail($"waited too long for {step.Description}; status panel:\n{Status}");
        }
    }

    private void Fail(string reason)
    {
        Failure = reason;
        LastShown = Last;
        Application.Quit();
    }

    private sealed record Step(string? Button, Func<bool> Until, string Description, Action? Before);
}
