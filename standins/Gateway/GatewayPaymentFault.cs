namespace StandIns.Gateway;

/// <summary>How the gateway spoils its answers to the payment preparation.</summary>
internal enum GatewayPaymentFault
{
    None,

    Status201,

    Status500,

    /// <summary>A valid answer padded to exactly 4096 bytes, the most a client takes.</summary>
    Size4096,

    /// <summary>A valid answer padded to 4097 bytes.</summary>
    Size4097,

    /// <summary>"code" as the text "0", which a client takes.</summary>
    CodeAsText,

    /// <summary>"code" as the text "00".</summary>
    CodeDoubleZero,

    CodeMissing,

    /// <summary>"amount_minor" as its decimal text, which a client takes.</summary>
    AmountAsText,

    /// <summary>"amount_minor" as a text with a decimal point.</summary>
    AmountWithPoint,

    /// <summary>"amount_minor" as a text with a leading zero.</summary>
    AmountLeadingZero,

    /// <summary>An answer without "native_order_id".</summary>
    NoNativeOrderId,
}
