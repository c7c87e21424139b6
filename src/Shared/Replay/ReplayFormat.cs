namespace Code.Replay;

/// <summary>Constants that define the bytes of a replay file.</summary>
public static class ReplayFormat
{
    public static ReadOnlySpan<byte> Magic => "QEXR"u8;
    public const ushort CurrentVersion = 1;
    public const byte BlockFooter = 0;
    public const byte BlockFrame = 1;
    public const byte BlockEvent = 2;
    public const int ActorStateSize = 14;
    public const int EventFixedSize = 15;
    public const ushort EmptyActor = 65535;
    public const ushort NoItem = 0;

    /// <summary>Magic, version, reserved and header length.</summary>
    internal const int PrefixSize = 12;

    /// <summary>Block type, tick and payload length.</summary>
    internal const int BlockHeaderSize = 9;

    /// <summary>Footer type byte and CRC.</summary>
    internal const int FooterSize = 5;
}
