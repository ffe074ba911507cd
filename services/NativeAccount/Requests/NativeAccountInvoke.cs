using Platform.Json;

namespace Velmora;

/// <summary>
/// Sends one request to the native account provider. Exactly one of the two callbacks is expected, possibly
/// before the call returns: the success callback with the result object, or the failure callback with a code.
/// </summary>
/// <param name="method">The provider method, for example "account.request".</param>
/// <param name="payload">The request's payload object.</param>
/// <param name="success">Receives the provider's result.</param>
/// <param name="failure">Receives the failure code.</param>
public delegate void NativeAccountInvoke(string method, JsonValue payload, Action<JsonValue> success, Action<string> failure);
