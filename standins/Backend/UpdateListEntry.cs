namespace StandIns.Backend;

/// <summary>One <c>update_list</c> element: <c>{"URL":…,"url":…}</c> with each member left out when null.</summary>
internal sealed record UpdateListEntry(string? UpperUrl, string? LowerUrl = null)
{
    /// <summary>An entry <c>{"URL":"&lt;code&gt;-&lt;address&gt;"}</c>.</summary>
    public static UpdateListEntry Upper(string text) => new(text);

    /// <summary>An entry <c>{"url":"&lt;code&gt;-&lt;address&gt;"}</c>.</summary>
    public static UpdateListEntry Lower(string text) => new(null, text);
}
