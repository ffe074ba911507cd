using Platform.Native;

namespace StandIns.ChannelSdk;

/// <summary>The installed package's information: the integer field "versionCode".</summary>
internal sealed class SimulatedPackageInfo(int versionCode) : INativeObject
{
    public object? Invoke(string method, Type returnType, object?[] args) =>
        throw new InvalidOperationException("no method " + method + " on package info");

    public object? GetField(string field, Type fieldType) => field == "versionCode"
        ? versionCode
        : throw new InvalidOperationException("no field " + field + " on package info");

    public void Dispose()
    {
    }
}
