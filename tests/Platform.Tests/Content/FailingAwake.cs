using Platform.Core;

namespace Platform.Tests.Content;

/// <summary>A component whose creation step fails, as a broken game component would.</summary>
internal sealed class FailingAwake : Component
{
    protected override void Awake() => throw new InvalidOperationException("awake failed");
}
