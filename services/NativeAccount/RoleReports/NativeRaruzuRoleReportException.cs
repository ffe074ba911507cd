namespace Velmora;

/// <summary>A role report that failed; the message is the failure code, which begins with "role_report_".</summary>
public sealed class NativeRaruzuRoleReportException : InvalidOperationException
{
    /// <summary>Creates the failure <paramref name="code"/> with its HTTP-like <paramref name="status"/> (0 for none).</summary>
    public NativeRaruzuRoleReportException(string code, int status)
        : base(code)
    {
        Code = code;
        Status = status;
    }

    public NativeRaruzuRoleReportException()
        : this("role_report_transport_unavailable", 0)
    {
    }

    public NativeRaruzuRoleReportException(string message)
        : this(message, 0)
    {
    }

    public NativeRaruzuRoleReportException(string message, Exception innerException)
        : base(message, innerException)
    {
        Code = message;
    }

    /// <summary>The failure code.</summary>
    public string Code { get; }

    /// <summary>The HTTP-like status of the failure, or 0 when there is none.</summary>
    public int Status { get; }
}
