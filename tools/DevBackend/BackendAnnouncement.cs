/*
 * Holds one announcement as immutable data, with attributes fixing the lower-case names used in
 * JSON.
 */
using System.Text.Json.Serialization;

namespace QEX.DevBackend;

public sealed record BackendAnnouncement(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("type")] int Type,
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("content")] string Content);
