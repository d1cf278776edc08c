using System.Globalization;

namespace vardelle;

/// <summary>The identifier the backend knows this device by: always an MD5 digest, never the raw value.</summary>
public static class UniqueDeviceId
{
    public static string Id
    {
        get
        {
            string? raw = null;
            try { raw = PlatformServices.DeviceId?.ReadDeviceId(); }
            catch (Exception e) { Vardelle.Engine.Log.Warning("Device identifier unavailable: " + e.Message); }
            // Without one, a new random identity for this run.
            if (string.IsNullOrEmpty(raw)) raw = Random.Shared.Next().ToString(CultureInfo.InvariantCulture);
            return MD5.Calculate(raw);
        }
    }
}
