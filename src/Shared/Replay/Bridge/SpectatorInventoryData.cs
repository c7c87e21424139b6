namespace Code.Replay.Bridge;

/// <summary>One player's equipment as spectators see it; travels as JSON, the latest kept per player.</summary>
public sealed class SpectatorInventoryData
{
    /// <summary>Account player id; 0 when unknown.</summary>
    public long playerId;

    /// <summary>Item type ids of the main and second weapon and of the item in hand, or null.</summary>
    public string? primary;
    public string? secondary;
    public string? held;

    /// <summary>Item type ids of the grenades carried, joined with ","; empty when none.</summary>
    public string? nades;

    /// <summary>The bomb is carried on the back.</summary>
    public bool hasBomb;

    /// <summary>The grenade ids: split at ",", trimmed, empty parts dropped.</summary>
    public List<string> ParseNades() =>
        string.IsNullOrEmpty(nades) ? new List<string>() : nades.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList();
}
