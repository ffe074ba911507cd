using Platform.Core;

namespace Platform.Tests.Preferences;

/// <summary>Runs its action and saves the preferences when destroyed, as a game object does when the engine shuts down.</summary>
internal sealed class SaveOnDestroy : Component
{
    public Action? BeforeSave { get; set; }

    public Action? AfterSave { get; set; }

    protected override void OnDestroy()
    {
        BeforeSave?.Invoke();
        Platform.Preferences.Preferences.Save();
        AfterSave?.Invoke();
    }
}
