using Platform.Json;

namespace Services.Tests.NativeAccount.Login;

/// <summary>One native account call a run made, with the callbacks a test answers it through.</summary>
internal sealed record AccountCall(string Method, JsonObject Payload, Action<JsonValue> Success, Action<string> Failure)
{
    public string Operation => ((JsonString)Payload["operation"]!).Value;

    public JsonObject Body => (JsonObject)Payload["body"]!;

    public string AccessToken => ((JsonString)Payload["accessToken"]!).Value;
}
