namespace Platform.Content;

/// <summary>How the content of several keys is combined.</summary>
public enum MergeMode
{
    /// <summary>Everything that any of the keys refers to.</summary>
    Union,
}
