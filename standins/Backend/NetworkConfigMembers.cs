namespace StandIns.Backend;

/// <summary>
/// Where the update-info data names servers and the content root. <c>Config</c> and <c>ConfigAliases</c> form the
/// object written as the JSON text <c>extra.network_config</c>; <c>ConfigText</c> replaces that text verbatim.
/// </summary>
internal sealed record NetworkConfigMembers
{
    /// <summary><c>backstage_address</c>, <c>gateway_address</c>, <c>node_server</c> inside <c>network_config</c>.</summary>
    public NetworkAddresses? Config { get; init; }

    /// <summary><c>backstage_url</c>, <c>gateway_url</c>, <c>hall_address</c> inside <c>network_config</c>.</summary>
    public NetworkAddresses? ConfigAliases { get; init; }

    /// <summary>The <c>network_config</c> text as sent, for texts that are not a valid object.</summary>
    public string? ConfigText { get; init; }

    /// <summary>The addresses directly in <c>extra</c>.</summary>
    public NetworkAddresses? Extra { get; init; }

    /// <summary>The addresses directly in <c>data</c>.</summary>
    public NetworkAddresses? Data { get; init; }

    /// <summary><c>data.resource_url</c>.</summary>
    public string? ResourceUrl { get; init; }

    /// <summary><c>extra.resource_url</c>.</summary>
    public string? ExtraResourceUrl { get; init; }

    internal bool HasConfigObject => Config is not null || ConfigAliases is not null;

    internal bool HasExtra => HasConfigObject || ConfigText is not null || Extra is not null || ExtraResourceUrl is not null;
}
