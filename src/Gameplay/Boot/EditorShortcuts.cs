namespace Boot;

/// <summary>
/// Developer setting: skip package preparation and hot-update loading, using built-in content only. Off by
/// default and in every shipped build; only a developer's own start-up code turns it on.
/// </summary>
public static class EditorShortcuts
{
    public static bool Enabled { get; set; }
}
