using System.Globalization;
using Code.CommonUtil;
using Code.Framework.Singleton;
using Code.HotUpdate;
using Code.WebsocketApi;
using Framework.UI;
using QEX.Engine;
using QEX.Engine.UI;
using UI;

namespace Manager;

/// <summary>
/// First-use guides: the first time a player opens a panel that has one ("Assets/Bundles/PanelGuide/" + name),
/// it is shown above everything on the layer "Guide"; finishing it records "GuideFinished_" + name = "true" in
/// the player's configuration on the backend, and it does not come back in this session meanwhile. Another panel
/// shown, or its panel hidden, takes the guide down unfinished. The stored preference "PanelGuide.ForceAll" = 1
/// shows every guide every time and records nothing.
/// </summary>
public sealed class PanelGuideManager : MonoSingleton<PanelGuideManager>
{
    public const string ForceAllGuidesPlayerPrefsKey = "PanelGuide.ForceAll";
    public const string GuideLayer = "Guide";

    private readonly HashSet<string> _finishedThisSession = new(StringComparer.Ordinal);
    private PanelGuide? _activeGuide;
    private string? _activePanelName;
    private bool _forceAll;
    private PanelManager? _panels;

    /// <summary>The test switch of the current world's guides.</summary>
    public static bool ForceAllGuides => Instance?._forceAll ?? false;

    public PanelGuide? ActiveGuide => Alive(_activeGuide) ? _activeGuide : null;

    /// <summary>Turns the test switch on or off and stores it at once.</summary>
    public static void SetForceAllGuides(bool on)
    {
        var world = EngineWorld.Current;
        if (InstanceIn(world) is { } manager) manager._forceAll = on;
        var prefs = PreferenceStore.Of(world);
        prefs.SetInt(ForceAllGuidesPlayerPrefsKey, on ? 1 : 0);
        prefs.Save();
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[PanelGuideManager] 强制引导测试开关 = {0}", on));
    }

    protected override void Start()
    {
        _forceAll = PreferenceStore.Of(World).GetInt(ForceAllGuidesPlayerPrefsKey, 0) == 1;
        if (_forceAll) SDebug.LogWarning("[PanelGuideManager] 测试开关生效：强制所有面板显示引导");
        _panels = PanelManager.InstanceIn(World);
        if (_panels == null) return;
        _panels.onPanelShown += OnPanelShown;
        _panels.onPanelHidden += OnPanelHidden;
    }

    protected override void OnSingletonDestroy()
    {
        if (_panels == null || !Alive(_panels)) return;
        _panels.onPanelShown -= OnPanelShown;
        _panels.onPanelHidden -= OnPanelHidden;
    }

    private static string CleanName(BasePanel panel) => panel.Name.Replace("(Clone)", "", StringComparison.Ordinal);

    private void OnPanelShown(BasePanel panel)
    {
        if (!Alive(panel) || !panel.GameObject.ActiveInHierarchy) return;
        var name = CleanName(panel);
        if (ActiveGuide != null)
        {
            if (_activePanelName != name) DestroyGuide();
            return;
        }
        TryShowGuide(name);
    }

    private void OnPanelHidden(BasePanel panel)
    {
        if (ActiveGuide != null && Alive(panel) && CleanName(panel) == _activePanelName) DestroyGuide();
    }

    private void TryShowGuide(string name)
    {
        if (!_forceAll)
        {
            if (_finishedThisSession.Contains(name)) return;
            var value = UserInfoManager.InstanceIn(World)?.GetUserConfig(PanelGuideCore.ConfigKey(name), null);
            if (PanelGuideCore.IsGuideFinished(value)) return;
        }
        if (PanelGuideLoader.TryLoad(name) is not { } template) return;
        var instance = template.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, GuideLayerTransform(), World);
        instance.Name = name + "Guide";
        if (instance.GetComponent<PanelGuide>() is not { } guide)
        {
            SDebug.LogError("[PanelGuideManager] 引导 prefab " + name + " 缺少 PanelGuide 组件");
            DestroyImmediate(instance);
            return;
        }
        _activeGuide = guide;
        _activePanelName = name;
        guide.onFinished += OnGuideFinished;
        SDebug.LogInfo("[PanelGuideManager] 面板 " + name + " 显示引导");
    }

    private void OnGuideFinished(PanelGuide guide)
    {
        if (guide != _activeGuide || _activePanelName is not { } name) return;
        if (_forceAll) SDebug.LogInfo("[PanelGuideManager] 面板 " + name + " 引导完成（测试强制模式，未上报）");
        else
        {
            _finishedThisSession.Add(name);
            // The answer is not awaited: a lost update only brings the guide back after a restart.
            if (WebSocketConnection.InstanceIn(World) is { IsConfigured: true }) PlayerConfigApi.UpdatePlayerConfig(PanelGuideCore.ConfigKey(name), PanelGuideCore.ConfigValueFinished);
            SDebug.LogInfo("[PanelGuideManager] 面板 " + name + " 引导完成");
        }
        DestroyGuide();
    }

    private void DestroyGuide()
    {
        if (_activeGuide != null)
        {
            _activeGuide.onFinished -= OnGuideFinished;
            if (Alive(_activeGuide)) Destroy(_activeGuide.GameObject);
        }
        _activeGuide = null;
        _activePanelName = null;
    }

    /// <summary>The layer "Guide" of the panel manager's parent, made last (drawn above all) when the scene lacks it.</summary>
    private Transform GuideLayerTransform()
    {
        var parent = PanelManager.InstanceIn(World)?.panelParent ?? Transform;
        if (parent.Find(GuideLayer) is { } layer) return layer;
        var created = new GameObject(GuideLayer, World);
        created.Transform.SetParent(parent, worldPositionStays: false);
        RectTransform.Of(created).Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        SDebug.LogWarning("[PanelGuideManager] 场景缺少 Guide 层，已自动创建");
        return created.Transform;
    }
}
