using Framework.UI;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>Shows the loading screen and loads its scene in place of the current one.</summary>
public sealed class LoadMapButton : Component
{
    public string sceneName = "";

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    private void OnClick()
    {
        GameplayLoading.Show("加载场景中...");
        World.Scenes.LoadScene(sceneName);
    }
}
