namespace StandIns.Gateway;

/// <summary>How the gateway spoils its answers to the ticket exchange.</summary>
internal enum GatewayFault
{
    None,

    Status401,

    Status403,

    Status500,

    /// <summary>A valid admission, but with status 201.</summary>
    Status201,

    /// <summary>A 307 to the same path, whose answer would be a valid admission.</summary>
    Redirect,

    /// <summary>A valid admission followed by padding that does not end until the client gives up.</summary>
    EndlessBody,

    /// <summary>Half the answer, then nothing until the stand-in stops.</summary>
    SlowBody,

    /// <summary>A byte that is not UTF-8 inside the hall name.</summary>
    InvalidUtf8,

    /// <summary>An admission naming another server.</summary>
    OtherServer,

    /// <summary>An admission whose window has already closed.</summary>
    ExpiredAdmission,

    /// <summary>A hall address on "localhost" instead of the gateway's own host.</summary>
    ForeignHallHost,
}
