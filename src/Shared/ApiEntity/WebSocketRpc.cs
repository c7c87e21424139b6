namespace Code.ApiEntity;

/// <summary>One backend envelope, one per text frame in both directions.</summary>
public sealed class WebSocketRpc
{
    public int? id;
    public string? command;
    public string?[]? parameters;
}
