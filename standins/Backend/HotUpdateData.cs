namespace StandIns.Backend;

/// <summary>The <c>data</c> object of a hot-update answer, in wire order; every null member is left out.</summary>
internal sealed record HotUpdateData
{
    public bool? HasUpdate { get; init; }

    public bool? NeedUpgrade { get; init; }

    public bool? IsForce { get; init; }

    public int? VersionCode { get; init; }

    public string? VersionName { get; init; }

    /// <summary>The content root; point it at the content stand-in.</summary>
    public string? ResourceUrl { get; init; }

    public long? ResourceSize { get; init; }

    public string? ResourceMd5 { get; init; }

    public string? UpdateTip { get; init; }

    public string? UpdateTipEn { get; init; }

    public string? Message { get; init; }

    public string? DownloadUrl { get; init; }

    public HotUpdateWrongType WrongType { get; init; }
}
