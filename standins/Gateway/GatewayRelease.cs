namespace StandIns.Gateway;

/// <summary>The release the gateway serves: the ids and the server number its admissions carry.</summary>
internal sealed record GatewayRelease(string ApplicationId, string DistributionId, string ServerId, int ServerNumber);
