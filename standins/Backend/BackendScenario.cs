namespace StandIns.Backend;

/// <summary>The envelope part of a back-end scenario: which answer shape, its code and message, and a delay.</summary>
internal abstract record BackendScenario
{
    public AnswerKind Kind { get; init; } = AnswerKind.Success;

    /// <summary>The <c>code</c> of a <see cref="AnswerKind.Refused"/> answer (2 is maintenance for the update-info query).</summary>
    public int Code { get; init; } = 1;

    /// <summary>The <c>message</c> of a refused answer; absent when null.</summary>
    public string? Message { get; init; }

    /// <summary>Whether a refused answer still carries its <c>data</c> object.</summary>
    public bool RefusedWithData { get; init; }

    /// <summary>Status of a <see cref="AnswerKind.Verbatim"/> answer.</summary>
    public int Status { get; init; } = 500;

    /// <summary>Body text of a <see cref="AnswerKind.Verbatim"/> answer.</summary>
    public string Body { get; init; } = "";

    /// <summary>Content type of a <see cref="AnswerKind.Verbatim"/> answer.</summary>
    public string ContentType { get; init; } = "application/json";

    /// <summary>How long the answer is held back; cut short when the stand-in stops or the client gives up.</summary>
    public TimeSpan Delay { get; init; }
}
