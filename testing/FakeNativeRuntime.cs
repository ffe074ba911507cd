/*
 * Answers native calls from what a test scripted by name. Static calls and constructions are
 * looked up in separate tables but logged in one list, in call order. Each is logged before its
 * lookup, so a call that throws for want of a script still shows there.
 */
using Platform.Native;

namespace Testing;

/// <summary>The Android side for tests: an activity (or none, or a read that throws), scripted statics and constructors.</summary>
public sealed class FakeNativeRuntime : INativeRuntime
{
    private readonly Dictionary<string, Func<object?[], object?>> _statics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?[], INativeObject>> _constructors = new(StringComparer.Ordinal);

    public FakeNativeRuntime(FakeActivity? activity = null) => Activity = activity;

    public FakeActivity? Activity { get; set; }

    /// <summary>When set, reading the current activity throws this.</summary>
    public Exception? ActivityReadError { get; set; }

    public List<NativeCall> StaticCalls { get; } = [];

    public FakeNativeRuntime AnswerStatic(string className, string method, Func<object?[], object?> answer)
    {
        // The key leaves out argument and return types, so overloads share one answer, and
        // scripting a name again replaces the earlier answer.
        _statics[className + "." + method] = answer;
        return this;
    }

    public FakeNativeRuntime AnswerConstructor(string className, Func<object?[], INativeObject> create)
    {
        _constructors[className] = create;
        return this;
    }

    public INativeObject? GetCurrentActivity()
    {
        // Checked first, so a set error wins even when an activity is present.
        if (ActivityReadError is not null)
        {
            throw ActivityReadError;
        }

        return Activity;
    }

    public object? CallStatic(string className, string method, Type returnType, object?[] args)
    {
        StaticCalls.Add(new NativeCall(className + "." + method, args));
        return _statics.TryGetValue(className + "." + method, out var answer)
            ? answer(args)
            : throw new InvalidOperationException($"FakeNativeRuntime: unscripted static {className}.{method}");
    }

    public INativeObject Construct(string className, object?[] args)
    {
        // The "new " prefix tells constructions from static calls: constructing a.B logs "new
        // a.B", calling its c logs "a.B.c".
        StaticCalls.Add(new NativeCall("new " + className, args));
        return _constructors.TryGetValue(className, out var create)
            ? create(args)
            : throw new InvalidOperationException($"FakeNativeRuntime: unscripted constructor {className}");
    }
}
