namespace StandIns.Backend;

/// <summary>A member of the update-info data sent with a JSON type the client must refuse.</summary>
internal enum UpdateInfoWrongType
{
    None,

    /// <summary><c>"is_force_update":1</c>.</summary>
    IsForceUpdateAsNumber,

    /// <summary><c>"is_force_update":"true"</c>.</summary>
    IsForceUpdateAsText,

    /// <summary><c>extra.network_config</c> as an object instead of a text.</summary>
    NetworkConfigAsObject,

    /// <summary><c>"gateway_address":1</c> in <c>data</c>.</summary>
    AddressAsNumber,

    /// <summary><c>"version_code":null</c>.</summary>
    VersionCodeNull,

    /// <summary><c>"version_code":true</c>.</summary>
    VersionCodeBoolean,

    /// <summary><c>"version_code":{}</c>.</summary>
    VersionCodeObject,

    /// <summary><c>"version_code":[7]</c>.</summary>
    VersionCodeArray,
}
