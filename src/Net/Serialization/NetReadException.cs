namespace QEX.Net;

/// <summary>A payload that does not decode: truncated, over-long, or out of range. Never anything else.</summary>
public sealed class NetReadException(string message) : Exception(message);
