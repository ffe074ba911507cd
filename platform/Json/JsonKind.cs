namespace Platform.Json;

/// <summary>The kind of a parsed JSON value. Integers are told apart from floating-point numbers by their token.</summary>
public enum JsonKind
{
    Object,
    Array,
    String,
    Int32,
    Int64,
    Double,
    Boolean,
    Null,
}
