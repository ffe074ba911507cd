using Platform.Json;

namespace Services.Tests.NativeAccount.Login;

/// <summary>A native account call that records every request and answers only when the test says so.</summary>
internal sealed class ScriptedAccountCalls
{
    public List<AccountCall> Calls { get; } = [];

    /// <summary>The next calls raise an error, as an unreachable native side would.</summary>
    public bool Unavailable { get; set; }

    /// <summary>Runs inside each call once it is recorded, so a test can answer at once or raise after answering.</summary>
    public Action<AccountCall>? AtOnce { get; set; }

    public AccountCall Last => Calls[^1];

    public IEnumerable<string> Operations => Calls.Select(c => c.Operation);

    public void Invoke(string method, JsonValue payload, Action<JsonValue> success, Action<string> failure)
    {
        var call = new AccountCall(method, (JsonObject)payload, success, failure);
        Calls.Add(call);
        AtOnce?.Invoke(call);
        if (Unavailable)
        {
            throw new InvalidOperationException("native side unavailable");
        }
    }
}
