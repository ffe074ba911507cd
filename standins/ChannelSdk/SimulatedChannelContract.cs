namespace StandIns.ChannelSdk;

/// <summary>Which contract the simulated channel SDK speaks.</summary>
internal enum SimulatedChannelContract
{
    /// <summary>One activity method per operation, answered by receiver messages.</summary>
    Plain,

    /// <summary>JSON requests through "unifiedSdkInvoke", answered by result messages.</summary>
    Unified,

    /// <summary>Native account mode: the native account and payment providers behind "unifiedSdkInvoke".</summary>
    Native,
}
