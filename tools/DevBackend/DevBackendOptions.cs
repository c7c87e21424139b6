namespace QEX.DevBackend;

public sealed class DevBackendOptions
{
    /// <summary>The certification key shared with the clients.</summary>
    public string SecretKey { get; set; } = "";

    /// <summary>The challenge every new socket gets; a random one when not set.</summary>
    public int? Challenge { get; set; }

    public bool ChallengeOnConnect { get; set; } = true;

    /// <summary>Leaves a client's close frame unanswered and holds the socket, as a hung backend would.</summary>
    public bool IgnoreClientClose { get; set; }

    /// <summary>Pushes "ShutDown" once a match server says its replay is uploaded, as a deployed backend does.</summary>
    public bool ShutDownAfterUpload { get; set; }

    /// <summary>The store open API's copy of the package upload secret; without it uploads are refused.</summary>
    public string? StoreUploadSecret { get; set; }

    /// <summary>The store client id and token the SDK's initialisation must present.</summary>
    public string? StoreClientId { get; set; }
    public string? StoreClientToken { get; set; }

    /// <summary>Seeds every random draw of the lobby (room codes, match ids), so the same actions give the same results.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>The lobby's clock (trade locks, gift expiry, the day's ad allowance); the system's when not set.</summary>
    public TimeProvider? Clock { get; set; }

    /// <summary>The JSON file the lobby's state is loaded from and written to; in memory only when not set.</summary>
    public string? StatePath { get; set; }

    public EconomyTuning Economy { get; set; } = new();

    /// <summary>The ad network's reward report: its key and placements.</summary>
    public AdRewardOptions AdRewards { get; set; } = new();

    /// <summary>0 takes a free port.</summary>
    public int Port { get; set; }
}
