using Manager;
using QEX.DevBackend;
using QEX.Engine;

namespace QEX.Gameplay.Tests.TestSupport;

/// <summary>What a world's backend connection sent to the local backend, read as "command parameters" in the order it arrived, a batch at a time.</summary>
internal sealed class SentCommands(EngineLoop loop, BackendSession session)
{
    private const string Marker = "TestMarker";
    private int _seen;

    /// <summary>The commands sent since the last read, once at least <paramref name="count"/> arrived.</summary>
    public string[] Sent(int count)
    {
        DevBackendLink.PumpUntil(loop, () => All().Length - _seen >= count, "the commands sent");
        var all = All();
        var fresh = all.Skip(_seen).ToArray();
        _seen = all.Length;
        return fresh;
    }

    /// <summary>Everything sent since the last read: a marker request sent last tells when all of it arrived.</summary>
    public string[] SentOnly()
    {
        WebSocketConnection.InstanceIn(loop.World)!.Request(Marker, null);
        var sent = Sent(0);
        while (!sent.Contains(Marker + " ")) sent = [.. sent, .. Sent(1)];
        return sent.Where(c => c != Marker + " ").ToArray();
    }

    public string[] All() => session.Received
        .Where(e => e.Command is not ("ResponseCertification" or "HeartBeat" or null))
        .Select(e => e.Command + " " + string.Join(',', e.Parameters ?? []))
        .ToArray();
}
