/*
 * Lets back-end check tests run without a launcher screen, by storing what the checks request in
 * lists and a counter that the test reads afterwards. ShowDialog returns a task that stays pending
 * until Press completes it, so a check awaiting a button halts there and the test decides when it
 * goes on.
 */
namespace Launcher.Tests.Backstage;

/// <summary>Records what the back-end checks ask of the rest of the launcher; dialogs wait until a test presses a button.</summary>
internal sealed class FakeUpdateCheckPeers : Entrance.IUpdateCheckPeers
{
    /// <summary>
    /// Grows in step with Dialogs, so the last entries of both belong to the same dialog, and only
    /// that one can be pressed.
    /// </summary>
    private readonly List<TaskCompletionSource<int>> _answers = [];

    public List<ShownDialog> Dialogs { get; } = [];

    public List<string> Tips { get; } = [];

    public List<string> RootsSet { get; } = [];

    public List<Action> UpdatesStarted { get; } = [];

    public int AssemblyLoads { get; private set; }

    public string Root { get; set; } = "";

    /// <summary>The dialog waiting for a press, if any.</summary>
    public ShownDialog? Open => _answers.Count > 0 && !_answers[^1].Task.IsCompleted ? Dialogs[^1] : null;

    public void Press(int button)
    {
        if (Open is null)
        {
            throw new InvalidOperationException("no dialog is open");
        }

        _answers[^1].SetResult(button);
    }

    public Task<int> ShowDialog(string message, string? leftBtnText, string? rightBtnText)
    {
        Dialogs.Add(new ShownDialog(message, leftBtnText, rightBtnText));
        // Keeps the awaiting check from resuming inside Press, so a test can't rely on the check
        // having moved on when Press returns.
        var answer = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        _answers.Add(answer);
        return answer.Task;
    }

    public void UpdateTipsInfo(string text, bool debug) => Tips.Add(text);

    public string GetRemoteLoadRoot() => Root;

    public void SetRemoteLoadRoot(string url)
    {
        RootsSet.Add(url);
        // RootsSet keeps the text as passed, while Root gets the cleaned form: " a// " is stored
        // as "a".
        Root = url.Trim().TrimEnd('/');
    }

    public void StartUpdateAssets(Action completedCallback) => UpdatesStarted.Add(completedCallback);

    public void LoadAssembly111() => AssemblyLoads++;
}
