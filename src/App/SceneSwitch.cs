using QEX.Engine;

namespace QEX.App;

/// <summary>Loads a requested scene at its next update, so a scene is never torn down under the call that ended it.</summary>
public sealed class SceneSwitch : Component
{
    private string? _requested;

    /// <summary>Raised after a requested scene was loaded.</summary>
    public event Action<string>? Loaded;

    public void Request(string scene) => _requested = scene;

    protected override void Update()
    {
        if (_requested is not { } scene) return;
        _requested = null;
        World.Scenes.LoadScene(scene);
        Loaded?.Invoke(scene);
    }
}
