/*
 * Adds typed calls over the untyped native interfaces, passing typeof(T) as the requested type and
 * casting the result.
 */
namespace Platform.Native;

public static class NativeObjectExtensions
{
    public static void Call(this INativeObject target, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Invoke(method, typeof(void), args);
    }

    public static T Call<T>(this INativeObject target, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The cast converts nothing: a boxed long read as int throws InvalidCastException. A null
        // result passes through for a reference type, despite the '!', but throws for a plain
        // value type.
        return (T)target.Invoke(method, typeof(T), args)!;
    }

    public static T GetField<T>(this INativeObject target, string field)
    {
        ArgumentNullException.ThrowIfNull(target);
        return (T)target.GetField(field, typeof(T))!;
    }

    public static T CallStatic<T>(this INativeRuntime runtime, string className, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return (T)runtime.CallStatic(className, method, typeof(T), args)!;
    }
}
