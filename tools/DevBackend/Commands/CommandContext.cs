using System.Text.Json;

namespace QEX.DevBackend;

/// <summary>One command of a logged-in player while the store's lock is held: its parameters, its pushes, its reply or refusal.</summary>
public sealed class CommandContext(LobbyStore store, PlayerSessions sessions, PlayerProfile player, ParameterReader args, PushBatch pushes)
{
    public LobbyStore Store { get; } = store;
    public PlayerSessions Sessions { get; } = sessions;
    public PlayerProfile Player { get; } = player;
    public ParameterReader Args { get; } = args;
    public PushBatch Pushes { get; } = pushes;
    public DateTime Now => Store.Now;

    /// <summary>What the player is told when the command changes nothing; null when it went through.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The reply's one parameter for a data request.</summary>
    public string? ReplyValue { get; private set; }

    public void Refuse(string text) => Refusal = text;

    /// <summary>Refuses with the text when there is one; true when it refused.</summary>
    public bool RefuseIf(string? text)
    {
        if (text == null) return false;
        Refusal = text;
        return true;
    }

    public void Reply(object? value) => ReplyValue = value == null ? null : JsonSerializer.Serialize(value, BackendWire.Json);

    public void PushSelf(string command, params string?[] parameters) => Sessions.PushTo(Pushes, Player.Id, command, parameters);

    public void PushTo(long playerId, string command, params string?[] parameters) => Sessions.PushTo(Pushes, playerId, command, parameters);

    public static string Json(object? value) => JsonSerializer.Serialize(value, BackendWire.Json);
}
