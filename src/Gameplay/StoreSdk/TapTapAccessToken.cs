namespace StoreSdk;

/// <summary>The store's access token; <see cref="kid"/> and <see cref="macKey"/> are credentials.</summary>
public sealed class TapTapAccessToken
{
    public string? kid;
    public string? tokenType;
    public string? macKey;
    public string? macAlgorithm;
    public HashSet<string>? scopeSet;

    public override string ToString() => "TapTapAccessToken(scopes=" + string.Join(",", scopeSet ?? []) + ")";
}
