namespace QEX.DevBackend;

public sealed class DevBackendOptions
{
    /// <summary>The certification key shared with the clients.</summary>
    public string SecretKey { get; set; } = "";

    /// <summary>The challenge every new socket gets; a random one when not set.</summary>
    public int? Challenge { get; set; }

    public bool ChallengeOnConnect { get; set; } = true;

    /// <summary>0 takes a free port.</summary>
    public int Port { get; set; }
}
