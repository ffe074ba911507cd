/// <summary>The body of the hot-update check: its fields, in this order, are the members of the JSON body.</summary>
public class HotUpdateCheckRequest
{
    /// <summary>The platform name, "android".</summary>
    public string platform = "";

    /// <summary>The content version the client has, at least 1.</summary>
    public int version_code;

    /// <summary>Always 0.</summary>
    public int area_id;

    /// <summary>The installed package's version code.</summary>
    public int client_version;
}
