namespace Platform.Content;

/// <summary>State of a content operation; its name is what logs and tips show.</summary>
public enum ContentStatus
{
    None,
    Succeeded,
    Failed,
}
