using System.Net.Security;
using System.Security.Cryptography;
using QEX.Engine;

namespace Code.Resource;

/// <summary>
/// Deployment settings of the content server, read once at start-up: a folder whose "server/remote.json"
/// and "hotupdate/remote.json" replace the shipped boot configurations, and the SHA-256 of a content server
/// certificate to trust besides the system's (a private server's self-signed one). Certificates are checked
/// either way; the pin only adds that one certificate.
/// </summary>
public static class ContentServerSettings
{
    public const string RemoteConfigFolderVariable = "QEX_REMOTE_CONFIG_DIR";
    public const string CertificatePinVariable = "QEX_CONTENT_CERT_SHA256";

    /// <summary>The folder of the boot configurations: the setting's, else the shipped files.</summary>
    public static string RemoteConfigFolder =>
        Environment.GetEnvironmentVariable(RemoteConfigFolderVariable) is { Length: > 0 } folder ? folder : Application.StreamingAssetsPath;

    /// <summary>Both a boot-configuration folder and a certificate pin are set: a private content server this client may update from.</summary>
    public static bool IsPinnedServerConfigured =>
        Environment.GetEnvironmentVariable(RemoteConfigFolderVariable) is { Length: > 0 }
        && Environment.GetEnvironmentVariable(CertificatePinVariable) is { Length: > 0 };

    /// <summary>Installs the pinned certificate, when one is set; false (nothing changed) when the setting is no SHA-256.</summary>
    public static bool Apply(out string? error)
    {
        error = null;
        if (Environment.GetEnvironmentVariable(CertificatePinVariable) is not { Length: > 0 } text) return true;
        byte[] pin;
        try
        {
            pin = Convert.FromHexString(text.Replace(":", "", StringComparison.Ordinal));
        }
        catch (FormatException)
        {
            pin = [];
        }
        if (pin.Length != SHA256.HashSizeInBytes)
        {
            error = CertificatePinVariable + " is not the SHA-256 of a certificate (64 hexadecimal digits).";
            return false;
        }
        HttpTransport.UseHandler(() => PinnedHandler(pin));
        return true;
    }

    /// <summary>Trusts what the system trusts, and the one certificate whose SHA-256 is the pin.</summary>
    public static HttpMessageHandler PinnedHandler(byte[] pin) => new SocketsHttpHandler
    {
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                errors == SslPolicyErrors.None
                || (certificate != null && certificate.GetCertHash(HashAlgorithmName.SHA256).AsSpan().SequenceEqual(pin)),
        },
    };
}
