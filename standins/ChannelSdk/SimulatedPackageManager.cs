using Platform.Native;

namespace StandIns.ChannelSdk;

/// <summary>The package manager: "getPackageInfo(name, flags)" knows only the simulated package.</summary>
internal sealed class SimulatedPackageManager(SimulatedChannelOptions options) : INativeObject
{
    public object? Invoke(string method, Type returnType, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (method != "getPackageInfo")
        {
            throw new InvalidOperationException("no method " + method + " on the package manager");
        }

        return args.Length > 0 && args[0] is string name && name == options.PackageName
            ? new SimulatedPackageInfo(options.VersionCode)
            : throw new InvalidOperationException("package not found");
    }

    public object? GetField(string field, Type fieldType) =>
        throw new InvalidOperationException("no field " + field + " on the package manager");

    public void Dispose()
    {
    }
}
