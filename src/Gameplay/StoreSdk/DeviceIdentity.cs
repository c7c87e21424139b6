using System.Security.Cryptography;

namespace StoreSdk;

/// <summary>This device's identifier for the backend: a random id made once and kept in the data folder.</summary>
public static class DeviceIdentity
{
    public static string Get(string dataFolder)
    {
        var path = Path.Combine(dataFolder, "device-id");
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: 32 } kept && kept.All(char.IsAsciiHexDigitLower)) return kept;
            Directory.CreateDirectory(dataFolder);
            var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            File.WriteAllText(path, made);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unwritable data folder: an id for this run only.
            return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
    }
}
