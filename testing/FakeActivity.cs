using Platform.Native;

namespace Testing;

/// <summary>
/// A scripted activity: each method answers what the test said, every call is recorded, and a call
/// nobody scripted throws and is remembered so a test can fail on it even when the caller swallowed it.
/// </summary>
public sealed class FakeActivity : INativeObject
{
    private readonly Dictionary<string, Func<object?[], object?>> _answers = new(StringComparer.Ordinal);
    private readonly List<NativeCall> _calls = [];
    private readonly List<string> _unscripted = [];

    public IReadOnlyList<NativeCall> Calls => _calls;

    public IReadOnlyList<string> UnscriptedCalls => _unscripted;

    public bool Disposed { get; private set; }

    /// <summary>Fields readable with GetField, by name.</summary>
    public Dictionary<string, object?> Fields { get; } = new(StringComparer.Ordinal);

    public FakeActivity Answer(string method, object? value) => Answer(method, _ => value);

    public FakeActivity Answer(string method, Func<object?[], object?> answer)
    {
        _answers[method] = answer;
        return this;
    }

    /// <summary>A method that returns nothing and just records the call.</summary>
    public FakeActivity Accept(string method) => Answer(method, (object?)null);

    public FakeActivity Throw(string method, Exception error) => Answer(method, _ => throw error);

    public IEnumerable<NativeCall> CallsTo(string method) => _calls.Where(c => c.Method == method);

    public int CountCalls(string method) => _calls.Count(c => c.Method == method);

    public void AssertNoUnscriptedCalls()
    {
        if (_unscripted.Count > 0)
        {
            throw new InvalidOperationException("unscripted native calls: " + string.Join(", ", _unscripted));
        }
    }

    public object? Invoke(string method, Type returnType, object?[] args)
    {
        _calls.Add(new NativeCall(method, args));
        if (!_answers.TryGetValue(method, out var answer))
        {
            _unscripted.Add(method);
            throw new InvalidOperationException($"FakeActivity: unscripted call {method}");
        }

        return answer(args);
    }

    public object? GetField(string field, Type fieldType)
    {
        if (!Fields.TryGetValue(field, out var value))
        {
            _unscripted.Add("field " + field);
            throw new InvalidOperationException($"FakeActivity: unscripted field {field}");
        }

        return value;
    }

    public void Dispose() => Disposed = true;
}
