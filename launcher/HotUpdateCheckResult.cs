/// <summary>The data of the hot-update check's answer; a member the answer leaves out keeps its default.</summary>
public class HotUpdateCheckResult
{
    /// <summary>False: the back end confirms that no newer content exists.</summary>
    public bool has_update;

    /// <summary>True: the back end refuses content to this package version.</summary>
    public bool need_upgrade;

    public bool is_force;

    /// <summary>The latest content version.</summary>
    public int version_code;

    public string? version_name;

    /// <summary>The content root from the back end.</summary>
    public string? resource_url;

    public long resource_size;

    public string? resource_md5;

    public string? update_tip;

    public string? update_tip_en;

    /// <summary>The refusal text when <see cref="need_upgrade"/> is true.</summary>
    public string? message;

    /// <summary>The package download page when <see cref="need_upgrade"/> is true.</summary>
    public string? download_url;
}
