namespace StandIns.Backend;

/// <summary>A member of the hot-update data sent with a JSON type the client must refuse.</summary>
internal enum HotUpdateWrongType
{
    None,

    /// <summary><c>"has_update":"true"</c>.</summary>
    HasUpdateAsText,

    /// <summary><c>"version_code":"7"</c>.</summary>
    VersionCodeAsText,

    /// <summary><c>"message":null</c>.</summary>
    MessageNull,
}
