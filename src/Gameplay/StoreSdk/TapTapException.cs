namespace StoreSdk;

/// <summary>A store SDK error with its code.</summary>
public sealed class TapTapException(int code, string message) : Exception(message)
{
    public int Code { get; } = code;
}
