namespace Platform.Templates;

/// <summary>A template that cannot be read or instantiated: malformed, an unknown type, field or click target.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException()
    {
    }

    public TemplateException(string message)
        : base(message)
    {
    }

    public TemplateException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
