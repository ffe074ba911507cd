namespace StandIns.Backend;

/// <summary>The three server addresses at one level of the update-info data; a null member is left out.</summary>
internal sealed record NetworkAddresses(string? Backstage = null, string? Gateway = null, string? Node = null);
