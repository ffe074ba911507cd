namespace Platform.CodeLoading;

/// <summary>How supplementary metadata relates to the compiled assembly: exactly the same, or a superset of it.</summary>
public enum MetadataMode
{
    Consistent,
    SuperSet,
}
