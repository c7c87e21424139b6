namespace Code.Entity;

/// <summary>The store's access token as the backend's login expects it; <c>kid</c> and <c>macKey</c> are credentials.</summary>
public sealed class AccessTokenForm
{
    public int authVersion = 4;
    public string? kid;
    public string? tokenType;
    public string? macKey;
    public string? macAlgorithm;
    public HashSet<string>? scopeSet;

    /// <summary>A form from the store token's fields; a token without scopes gives an empty set.</summary>
    public static AccessTokenForm FromToken(string? kid, string? tokenType, string? macKey, string? macAlgorithm, IEnumerable<string>? scopes) => new()
    {
        kid = kid,
        tokenType = tokenType,
        macKey = macKey,
        macAlgorithm = macAlgorithm,
        scopeSet = scopes == null ? new HashSet<string>() : new HashSet<string>(scopes),
    };
}
