namespace MergeKeep.Platform.Services;

/// <summary>A device id chosen by the test.</summary>
public sealed class FixedDeviceInfo(string deviceUniqueIdentifier = "0123456789abcdef0123456789abcdef") : IDeviceInfo
{
    public string DeviceUniqueIdentifier { get; } = deviceUniqueIdentifier;
}
