using System.Globalization;
using Platform.Native;

namespace StandIns.ChannelSdk;

/// <summary>"new android.content.Intent(action, uri)" with its flags.</summary>
internal sealed class SimulatedIntent(string? action, SimulatedUri? data) : INativeObject
{
    public const string ActionView = "android.intent.action.VIEW";

    public string? Action { get; } = action;

    public SimulatedUri? Data { get; } = data;

    public int Flags { get; private set; }

    public object? Invoke(string method, Type returnType, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (method != "addFlags" || args.Length != 1)
        {
            throw new InvalidOperationException("no method " + method + " on the simulated Intent");
        }

        Flags |= Convert.ToInt32(args[0], CultureInfo.InvariantCulture);
        return this;
    }

    public object? GetField(string field, Type fieldType) =>
        throw new InvalidOperationException("no field " + field + " on the simulated Intent");

    public void Dispose()
    {
    }
}
