/*
 * Counts clicks for the template tests and records in Awake the fields it sees there, which shows
 * whether they were set beforehand.
 */
using Platform.Core;

namespace Platform.Tests.Templates;

public sealed class ClickCounter : Component
{
    public string Label { get; set; } = string.Empty;

    public int Step { get; set; } = 1;

    public int Clicks { get; private set; }

    public (string, int) LabelAtAwake { get; private set; }

    public bool AwakeRan { get; private set; }

    public void Count() => Clicks += Step;

    protected override void Awake()
    {
        AwakeRan = true;
        LabelAtAwake = (Label, Step);
    }
}
