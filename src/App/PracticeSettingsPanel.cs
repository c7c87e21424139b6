using System.Numerics;
using CommonUtil.Settings;
using CommonUtil.Settings.UI;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.Input;
using QEX.Engine.UI;
using UI;

namespace QEX.App;

/// <summary>
/// The practice sessions' settings panel, opened and closed with Esc: the throw swipe threshold on a slider,
/// the crosshair colour on a selector (with a swatch that follows it), the fixed stick on a toggle, and the
/// upload and download of the control settings. While it is open the session's keyboard and mouse controls
/// rest. It brings the panel manager for its prompts and, when QEX_BACKEND_URI and QEX_BACKEND_KEY are set,
/// the backend connection that the sync uses.
/// </summary>
public sealed class PracticeSettingsPanel : Component
{
    public const string PanelName = "Settings";
    public static readonly string[] CrosshairColorNames = ["红色", "黄色", "蓝色", "绿色", "白色"];

    /// <summary>The sessions' keyboard and mouse controls, which rest while the panel is open.</summary>
    private static readonly Type[] SessionControls = [typeof(KeyboardMouseMover), typeof(CombatInput), typeof(MapTestInput)];

    /// <summary>Above the sessions' own canvases (the minimap's), so the panel and its prompts are never covered.</summary>
    private const int CanvasOrder = 10;

    private static readonly Color Box = new(0.11f, 0.12f, 0.15f, 0.96f);
    private static readonly Color Control = new(0.24f, 0.26f, 0.31f);
    private static readonly Color Accent = new(0.25f, 0.55f, 0.9f);

    private GameObject _panel = null!;

    public bool IsOpen => _panel.ActiveSelf;

    /// <summary>The panel's object, under the panel manager's "Normal" layer.</summary>
    public GameObject Panel => _panel;

    public static PracticeSettingsPanel Build(EngineWorld world)
    {
        using var _ = world.MakeCurrent();
        if (BackendConfigured && WebSocketConnection.InstanceIn(world) == null)
            new GameObject("WebSocketConnection", world).AddComponent<WebSocketConnection>().Open();
        var panels = PanelManager.InstanceIn(world) ?? new GameObject("PanelManager", world).AddComponent<PanelManager>();
        panels.GetComponent<Canvas>()!.SortingOrder = CanvasOrder;
        if (UserInfoManager.InstanceIn(world) == null) new GameObject("UserInfoManager", world).AddComponent<UserInfoManager>();
        if (CustomButtonManager.InstanceIn(world) == null) new GameObject("CustomButtonManager", world).AddComponent<CustomButtonManager>();

        var settings = panels.GameObject.AddComponent<PracticeSettingsPanel>();
        settings._panel = new Prefab(PanelName, BuildPanel).Instantiate(panels.Transform.Find(PanelManager.NormalLayer));
        settings._panel.Name = PanelName;
        settings._panel.SetActive(false);
        return settings;
    }

    public void Toggle()
    {
        _panel.SetActive(!_panel.ActiveSelf);
        foreach (var control in World.FindComponents<Component>(includeInactive: true))
            if (SessionControls.Contains(control.GetType())) control.Enabled = !IsOpen;
    }

    protected override void Update()
    {
        if (InputSystem.Of(World).GetDevice<Keyboard>() is { } keyboard && keyboard[Key.Escape].WasPressedThisFrame) Toggle();
    }

    private static bool BackendConfigured =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(WebSocketConnection.UriVariable))
        && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(WebSocketConnection.SecretKeyVariable));

    private static void BuildPanel(GameObject root)
    {
        Place(root, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.35f);
        var box = Place(Prefab.Child(root, "Box"), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(1000f, 700f));
        box.GameObject.AddComponent<Image>().Color = Box;

        Label(box, "Title", "设置", new Vector2(0f, 290f), new Vector2(900f, 70f), 48, TextAnchor.MiddleCenter);
        ThresholdRow(box, 170f);
        CrosshairRow(box, 50f);
        StickRow(box, -70f);
        SyncButton(box, "Upload", "上传到云端", -230f, upload: true);
        SyncButton(box, "Download", "从云端下载", 230f, upload: false);
        Label(box, "Hint", "Esc 关闭", new Vector2(0f, -310f), new Vector2(900f, 50f), 26, TextAnchor.MiddleCenter).Color = new Color(0.7f, 0.72f, 0.78f);
    }

    private static void ThresholdRow(RectTransform box, float y)
    {
        Label(box, "ThresholdLabel", "投掷滑动阈值（屏幕高度 %）", new Vector2(-250f, y), new Vector2(420f, 60f), 32, TextAnchor.MiddleLeft);
        var track = Place(Prefab.Child(box.GameObject, "ThresholdSlider"), new Vector2(0.5f), new Vector2(0.5f), new Vector2(160f, y), new Vector2(360f, 24f));
        track.GameObject.AddComponent<Image>().Color = Control;
        var fill = Place(Prefab.Child(track.GameObject, "Fill"), Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        fill.Pivot = Vector2.Zero;
        fill.GameObject.AddComponent<Image>().Color = Accent;
        var handle = Place(Prefab.Child(track.GameObject, "Handle"), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(28f, 44f));
        handle.GameObject.AddComponent<Image>().Color = Color.White;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var value = Label(box, "ThresholdValue", "", new Vector2(400f, y), new Vector2(100f, 60f), 32, TextAnchor.MiddleRight);

        var widget = track.GameObject.AddComponent<SliderSettingUI>();
        (widget.key, widget.slider, widget.valueText) = ("ThrowSwipeThreshold", slider, value);
    }

    private static void CrosshairRow(RectTransform box, float y)
    {
        Label(box, "CrosshairLabel", "准星颜色", new Vector2(-250f, y), new Vector2(420f, 60f), 32, TextAnchor.MiddleLeft);
        var field = Place(Prefab.Child(box.GameObject, "CrosshairSelector"), new Vector2(0.5f), new Vector2(0.5f), new Vector2(130f, y), new Vector2(300f, 64f));
        field.GameObject.AddComponent<Image>().Color = Control;
        var caption = Label(field, "Caption", "", new Vector2(-20f, 0f), new Vector2(240f, 64f), 30, TextAnchor.MiddleLeft);
        Label(field, "Arrow", "▼", new Vector2(120f, 0f), new Vector2(40f, 64f), 24, TextAnchor.MiddleCenter);
        var dropdown = field.GameObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.ItemFontSize = 30;
        dropdown.ItemHeight = 56f;
        var selector = field.GameObject.AddComponent<SelectorSettingUI>();
        (selector.key, selector.dropdown, selector.stringOptions) = ("CrosshairColor", dropdown, CrosshairColorNames.ToList());

        var swatch = Place(Prefab.Child(box.GameObject, "CrosshairSwatch"), new Vector2(0.5f), new Vector2(0.5f), new Vector2(360f, y), new Vector2(12f, 64f));
        swatch.GameObject.AddComponent<Image>();
        var shown = swatch.GameObject.AddComponent<CrosshairSwatch>();
        var loader = swatch.GameObject.AddComponent<SettingsLoader>();
        (loader.key, loader.settingType, loader.targetBehaviour, loader.propertyName) = ("CrosshairColor", SettingType.Int, shown, nameof(CrosshairSwatch.colorIndex));
    }

    private static void StickRow(RectTransform box, float y)
    {
        Label(box, "StickLabel", "固定摇杆", new Vector2(-250f, y), new Vector2(420f, 60f), 32, TextAnchor.MiddleLeft);
        var frame = Place(Prefab.Child(box.GameObject, "StickToggle"), new Vector2(0.5f), new Vector2(0.5f), new Vector2(12f, y), new Vector2(64f, 64f));
        frame.GameObject.AddComponent<Image>().Color = Control;
        var button = frame.GameObject.AddComponent<Button>();
        var check = Place(Prefab.Child(frame.GameObject, "On"), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(40f, 40f));
        var mark = check.GameObject.AddComponent<Image>();
        mark.Color = Accent;
        mark.RaycastTarget = false;
        var toggle = frame.GameObject.AddComponent<ToggleSettingUI>();
        (toggle.key, toggle.button, toggle.toggleImage) = ("UseFixedStick", button, check.GameObject);
    }

    private static void SyncButton(RectTransform box, string name, string label, float x, bool upload)
    {
        var rect = Place(Prefab.Child(box.GameObject, name), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, -200f), new Vector2(380f, 84f));
        rect.GameObject.AddComponent<Image>().Color = upload ? Accent : Control;
        rect.GameObject.AddComponent<Button>();
        Label(rect, "Text", label, Vector2.Zero, new Vector2(380f, 84f), 32, TextAnchor.MiddleCenter);
        rect.GameObject.AddComponent<ControlSettingsSyncButton>().upload = upload;
    }

    private static Text Label(RectTransform parent, string name, string value, Vector2 position, Vector2 size, int fontSize, TextAnchor alignment)
    {
        var text = Place(Prefab.Child(parent.GameObject, name), new Vector2(0.5f), new Vector2(0.5f), position, size).GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    private static RectTransform Place(GameObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        RectTransform.Of(obj).Place(anchorMin, anchorMax, position, size);
}
