namespace StandIns.Backend;

/// <summary>Shape of one back-end answer, shared by both endpoints.</summary>
internal enum AnswerKind
{
    /// <summary><c>{"code":0,"data":{…}}</c>.</summary>
    Success,

    /// <summary><c>{"code":Code,"message":Message}</c>; <c>message</c> only when set, <c>data</c> only when asked for.</summary>
    Refused,

    /// <summary><c>{"code":0}</c>.</summary>
    MissingData,

    /// <summary><c>{"code":0,"data":null}</c>.</summary>
    NullData,

    /// <summary><c>{"code":0,"data":[]}</c>.</summary>
    DataAsArray,

    /// <summary><c>{"data":{…}}</c>.</summary>
    MissingCode,

    /// <summary><c>{"code":"0","data":{…}}</c>.</summary>
    CodeAsText,

    /// <summary>Status, content type and body exactly as configured (HTTP errors, non-JSON bodies).</summary>
    Verbatim,
}
