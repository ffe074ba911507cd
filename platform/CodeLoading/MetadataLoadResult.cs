namespace Platform.CodeLoading;

/// <summary>The answer to a supplementary metadata image; 0 is success, and the name of each value is what logs show.</summary>
public enum MetadataLoadResult
{
    Ok = 0,

    /// <summary>The bytes are not a PE image carrying ECMA-335 metadata.</summary>
    BadImageFormat = 1,

    /// <summary>The metadata holds no assembly definition (a module or a stripped image).</summary>
    NotAssembly = 2,

    /// <summary>No bytes at all.</summary>
    EmptyImage = 3,
}
