/*
 * Carries one queued call: target object, method name and optional text.
 */
namespace Platform.Native;

public sealed record NativeMessage(string ObjectName, string Method, string? Text);
