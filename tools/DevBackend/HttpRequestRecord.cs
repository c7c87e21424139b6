namespace QEX.DevBackend;

/// <summary>One HTTP request the backend received.</summary>
public sealed record HttpRequestRecord(string Method, string PathAndQuery, string? ContentType, string Body);
