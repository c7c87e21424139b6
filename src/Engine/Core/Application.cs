using System.Reflection;
using System.Runtime.InteropServices;

namespace QEX.Engine;

/// <summary>Process-wide facts and controls: version, platform, data folder, batch mode, quit.</summary>
public static class Application
{
    private static string? _dataPath;

    /// <summary>The app's version name (major.minor.patch).</summary>
    public static string Version { get; set; } =
        Assembly.GetEntryAssembly()?.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "0.0.0";

    /// <summary>Set when started with -batchmode: no window, no audio.</summary>
    public static bool IsBatchMode { get; set; }

    public static RuntimePlatform Platform { get; set; } = DetectPlatform();

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Folder for stored preferences, caches and downloads; QEX_DATA_DIR overrides it.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_dataPath != null) return _dataPath;
            var overridePath = Environment.GetEnvironmentVariable("QEX_DATA_DIR");
            var root = !string.IsNullOrEmpty(overridePath)
                ? overridePath
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "QEX");
            Directory.CreateDirectory(root);
            return _dataPath = root;
        }
        set
        {
            Directory.CreateDirectory(value);
            _dataPath = value;
        }
    }

    /// <summary>Folder of the content shipped next to the executable.</summary>
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Frames per second the running loop aims at.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static bool QuitRequested { get; private set; }
    public static int ExitCode { get; private set; }

    /// <summary>Raised once when a quit is requested, before the loop stops.</summary>
    public static event Action? Quitting;

    public static void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        ExitCode = exitCode;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>
    /// Opens a web address in the system's browser; only absolute http and https addresses, so content can never
    /// make it run a program or open a file. False (with a warning) when refused or when no browser could start.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning("Not a web address, not opened: " + url);
            return false;
        }
        try
        {
            using var _ = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            EngineLog.Warning("No browser to open " + uri.AbsoluteUri + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Clears a quit request; for processes that run several loops, such as tests.</summary>
    public static void ResetQuit()
    {
        QuitRequested = false;
        ExitCode = 0;
    }

    private static RuntimePlatform DetectPlatform()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return RuntimePlatform.WindowsPlayer;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return RuntimePlatform.OSXPlayer;
        return RuntimePlatform.LinuxPlayer;
    }
}
