namespace vardelle;

/// <summary>The device's own stable identifier, as the platform knows it.</summary>
public interface IDeviceIdSource
{
    /// <summary>The raw identifier, or null when the platform has none. Never sent as it is.</summary>
    string? ReadDeviceId();
}
