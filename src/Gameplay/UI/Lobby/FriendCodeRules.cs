namespace UI.Lobby;

/// <summary>Friend codes: six characters of an alphabet without the look-alikes 0, 1, I, L and O.</summary>
public static class FriendCodeRules
{
    public const int Length = 6;
    public const string AllowedChars = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";

    /// <summary>The typed character upper-cased when the alphabet has it, else '\0' (dropped).</summary>
    public static char NormalizeInputChar(char c)
    {
        var upper = char.ToUpperInvariant(c);
        return AllowedChars.Contains(upper) ? upper : '\0';
    }
}
