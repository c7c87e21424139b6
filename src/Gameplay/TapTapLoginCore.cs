/// <summary>Whether the store needs a fresh login: only a cached account whose token carries the public profile scope is enough.</summary>
public static class TapTapLoginCore
{
    public const string PublicProfileScope = "public_profile";

    public static readonly IReadOnlyList<string> DefaultScopes = [PublicProfileScope];

    public static bool NeedsLogin(bool hasCachedAccount, bool hasPublicProfileScope) => !(hasCachedAccount && hasPublicProfileScope);

    public static bool HasPublicProfileScope(IEnumerable<string?>? scopes) => scopes != null && scopes.Any(s => string.Equals(s, PublicProfileScope, StringComparison.Ordinal));
}
