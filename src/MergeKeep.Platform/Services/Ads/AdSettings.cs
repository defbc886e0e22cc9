namespace MergeKeep.Platform.Services.Ads;

/// <summary>
/// The ad SDK identifiers supplied with the build: the network's app key (70 lower-case letters),
/// its rewarded zone (24 hexadecimal digits) and the mediation SDK's app key (8 hexadecimal digits).
/// </summary>
public sealed record AdSettings(string NetworkAppKey, string NetworkZoneId, string MediationAppKey)
{
    /// <summary>No identifiers: the stand-ins accept any, a real SDK refuses to start.</summary>
    public static readonly AdSettings None = new("", "", "");
}
