using System.Globalization;

namespace Manager;

/// <summary>
/// The download's progress text: per package the last (downloaded, total) bytes, summed over the packages.
/// A text is made only when the whole percentage changes.
/// </summary>
public sealed class HotUpdateGateProgress
{
    private const double Megabyte = 1024 * 1024;
    private readonly Dictionary<string, (long Current, long Total)> _packages = new(StringComparer.Ordinal);
    private int _shownPercent = -1;

    /// <summary>The new text when the percentage changed with this report, else null.</summary>
    public string? Report(string packageName, long currentBytes, long totalBytes)
    {
        _packages[packageName] = (currentBytes, totalBytes);
        long current = 0, total = 0;
        foreach (var (c, t) in _packages.Values)
        {
            current += c;
            total += t;
        }
        var percent = total <= 0 ? 0 : (int)Math.Clamp(current * 100 / total, 0, 100);
        if (percent == _shownPercent) return null;
        _shownPercent = percent;
        return string.Format(CultureInfo.InvariantCulture, "正在下载安装更新... {0}%  ", percent)
               + string.Format(CultureInfo.InvariantCulture, "({0:F1}/{1:F1} MB)", current / Megabyte, total / Megabyte);
    }
}
