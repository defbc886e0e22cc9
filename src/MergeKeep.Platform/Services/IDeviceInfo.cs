namespace MergeKeep.Platform.Services;

/// <summary>The device's unique identifier: the same on every run of one installation.</summary>
public interface IDeviceInfo
{
    string DeviceUniqueIdentifier { get; }
}
