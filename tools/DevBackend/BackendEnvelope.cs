using System.Text.Json.Serialization;

namespace QEX.DevBackend;

/// <summary>One envelope as the backend reads and writes it.</summary>
public sealed record BackendEnvelope(
    [property: JsonPropertyName("id")] int? Id,
    [property: JsonPropertyName("command")] string? Command,
    [property: JsonPropertyName("parameters")] string?[]? Parameters);
