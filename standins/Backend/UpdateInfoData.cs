namespace StandIns.Backend;

/// <summary>The <c>data</c> object of an update-info answer; every null member is left out.</summary>
internal sealed record UpdateInfoData
{
    /// <summary><c>version_code</c> as a JSON number.</summary>
    public int? VersionCode { get; init; }

    /// <summary><c>version_code</c> as a JSON text, sent instead of <see cref="VersionCode"/> when set.</summary>
    public string? VersionCodeText { get; init; }

    public string? DownloadUrl { get; init; }

    public bool? IsForceUpdate { get; init; }

    public string? UpdateLog { get; init; }

    /// <summary><c>update_list</c>; a null element is sent as JSON null.</summary>
    public IReadOnlyList<UpdateListEntry?>? UpdateList { get; init; }

    public NetworkConfigMembers Network { get; init; } = new();

    public UpdateInfoWrongType WrongType { get; init; }
}
