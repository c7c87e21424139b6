using Code.CommonUtil;
using Framework.UI;
using Manager;
using QEX.Engine;

namespace CommonUtil;

/// <summary>The boot scene's loader: shows "Loading", starts the store SDK and the ad SDK, then loads the next scene.</summary>
public sealed class LoadSceneOnAwake : Component
{
    public const string InitialisingText = "游戏正在初始化..";

    public string sceneName = "";

    protected override void Start() => StartCoroutine(Load());

    private IEnumerator<object?> Load()
    {
        yield return null;
        // Not hidden here: the login panel closes the loading layer when it shows.
        PanelManager.InstanceIn(World)?.ShowPanel("Loading", InitialisingText);
        yield return null;
        TapTapSdkInit.InstanceIn(World)?.Init();
        AdsManager.InstanceIn(World)?.InitAdsSdk();
        if (!World.Scenes.IsRegistered(sceneName))
        {
            SDebug.LogError("[LoadSceneOnAwake] scene not found: " + sceneName);
            yield break;
        }
        yield return null;
        World.Scenes.LoadScene(sceneName);
    }
}
