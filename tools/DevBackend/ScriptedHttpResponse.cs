namespace QEX.DevBackend;

/// <summary>A fixed answer to one path and query.</summary>
public sealed record ScriptedHttpResponse(int StatusCode, string Body, string ContentType = "application/json");
