namespace Code.HotUpdate;

/// <summary>The gameplay content versions in force in this process: the server's and the client's.</summary>
public static class GameplayVersionState
{
    public static string Server { get; set; } = GameplayVersionConstant.Current;
    public static string Client { get; set; } = GameplayVersionConstant.Current;

    public static void SetServer(string? version) => Server = Normalize(version);
    public static void SetClient(string? version) => Client = Normalize(version);

    public static void Reset()
    {
        Server = GameplayVersionConstant.Current;
        Client = GameplayVersionConstant.Current;
    }

    /// <summary>A blank version stands for the compiled one; anything else is kept as given.</summary>
    public static string Normalize(string? version) => string.IsNullOrWhiteSpace(version) ? GameplayVersionConstant.Current : version;
}
