/*
 * Collects what the listing says about one version and derives its status from two host sets and
 * the number of hosts. MarkCurrent also fills the ready set, so a current version is a ready one
 * too. The marks may come in any order, but SetHostCount must follow with the real count, since
 * the "everywhere" tests compare with it and it starts at 1.
 */
namespace Code.Release;

/// <summary>One server version as the deployment tool lists it, with the hosts it is ready or live on.</summary>
public sealed class VersionEntry
{
    private readonly HashSet<string> _readyHosts = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _currentHosts = new(StringComparer.OrdinalIgnoreCase);

    public VersionEntry(string? version) => Version = version ?? "";

    public string Version { get; }
    public IReadOnlySet<string> readyHosts => _readyHosts;
    public IReadOnlySet<string> currentHosts => _currentHosts;
    public bool PublishedOnly { get; private set; }
    public int HostCount { get; private set; } = 1;

    public bool Ready => _readyHosts.Count > 0;
    public bool Current => _currentHosts.Count > 0;
    public bool ReadyEverywhere => Ready && _readyHosts.Count >= HostCount;
    public bool CurrentEverywhere => Current && _currentHosts.Count >= HostCount;

    /// <summary>
    /// The strongest status wins: current, then ready, then published. Current on one of two hosts
    /// gives the partial form of the live label.
    /// </summary>
    public string StatusLabel =>
        Current ? CurrentEverywhere ? "线上" : "线上(部分主机)"
        : Ready ? ReadyEverywhere ? "已预置" : "已预置(部分主机)"
        : PublishedOnly ? "仅已发布" : "未预置";

    public void MarkCurrent(string? host)
    {
        _currentHosts.Add(host ?? "");
        _readyHosts.Add(host ?? "");
        PublishedOnly = false;
    }

    public void MarkReady(string? host)
    {
        _readyHosts.Add(host ?? "");
        PublishedOnly = false;
    }

    public void MarkPublished()
    {
        // Skipped once a host has the version, and the other marks clear the flag, so the order of
        // the lines does not matter.
        if (!Ready) PublishedOnly = true;
    }

    public void SetHostCount(int count) => HostCount = Math.Max(1, count);
}
