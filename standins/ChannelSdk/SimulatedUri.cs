using Platform.Native;

namespace StandIns.ChannelSdk;

/// <summary>"android.net.Uri.parse": keeps the text as given.</summary>
internal sealed class SimulatedUri(string text) : INativeObject
{
    public string Text { get; } = text;

    public object? Invoke(string method, Type returnType, object?[] args) =>
        method == "toString" ? Text : throw new InvalidOperationException("no method " + method + " on the simulated Uri");

    public object? GetField(string field, Type fieldType) =>
        throw new InvalidOperationException("no field " + field + " on the simulated Uri");

    public void Dispose()
    {
    }
}
