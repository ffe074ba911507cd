namespace Bench;

internal enum BenchOptionKind
{
    /// <summary>`--name N`: a whole number from 1 to the option's maximum.</summary>
    Number,

    /// <summary>`--name`: present or not.</summary>
    Flag,

    /// <summary>`--name PATH`: a file path.</summary>
    Path,
}
