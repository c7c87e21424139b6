namespace StoreSdk;

/// <summary>The player closed the store's login.</summary>
public sealed class TapTapLoginCanceledException() : Exception("login cancelled");
