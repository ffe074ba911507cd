using Platform.Json;

namespace Services.Tests.NativeAccount.Login;

/// <summary>A native account call that records every request and answers only when the test says so.</summary>
internal sealed class ScriptedAccountCalls
{
    public List<AccountCall> Calls { get; } = [];

    /// <summary>The next calls raise an error, as an unreachable native side would.</summary>
    public bool Unavailable { get; set; }

    public AccountCall Last => Calls[^1];

    public IEnumerable<string> Operations => Calls.Select(c => c.Operation);

    public void Invoke(string method, JsonValue payload, Action<JsonValue> success, Action<string> failure)
    {
        Calls.Add(new AccountCall(method, (JsonObject)payload, success, failure));
        if (Unavailable)
        {
            throw new InvalidOperationException("native side unavailable");
        }
    }
}
