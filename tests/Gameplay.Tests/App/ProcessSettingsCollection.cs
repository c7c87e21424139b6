using Xunit;

namespace QEX.Gameplay.Tests.App;

/// <summary>
/// Tests that open the process's one window, or change the process's own settings (the app's version,
/// its content folder), run alone: every other test would see the change.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessSettingsCollection
{
    public const string Name = "Window and process settings";
}
