using QEX.Engine;

namespace Manager;

/// <summary>Lets a button's event load a scene in place of the current one.</summary>
public sealed class SceneLoadHelper : Component
{
    public void LoadScene(string sceneName) => World.Scenes.LoadScene(sceneName);
}
