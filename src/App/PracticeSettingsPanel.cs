using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.Input;
using QEX.Engine.UI;
using UI;

namespace QEX.App;

/// <summary>
/// Opens and closes the small settings panel "Settings" of the client package with Esc in the practice
/// sessions, and rests the sessions' keyboard and mouse controls while it is up. It brings the panel
/// manager the panel lives under and, when QEX_BACKEND_URI and QEX_BACKEND_KEY are set, the backend
/// connection that the panel's cloud copy of the control settings uses.
/// </summary>
public sealed class PracticeSettingsPanel : Component
{
    public const string PanelName = "Settings";

    /// <summary>The sessions' keyboard and mouse controls, which rest while the panel is open.</summary>
    private static readonly Type[] SessionControls = [typeof(KeyboardMouseMover), typeof(CombatInput), typeof(MapTestInput)];

    /// <summary>Above the sessions' own canvases (the minimap's), so the panel and its prompts are never covered.</summary>
    private const int CanvasOrder = 10;

    private bool _controlsResting;

    /// <summary>The panel's object under the "Normal" layer, once it has been shown.</summary>
    public GameObject? Panel => Panels?.panelParent?.Find(PanelManager.NormalLayer)?.Find(PanelName)?.GameObject;

    public bool IsOpen => Panel is { ActiveSelf: true };

    public static PracticeSettingsPanel Build(EngineWorld world) => AddServices(world).GameObject.AddComponent<PracticeSettingsPanel>();

    /// <summary>What the settings panel needs, for a scene that opens it another way (a match's game menu).</summary>
    public static PanelManager AddServices(EngineWorld world)
    {
        using var _ = world.MakeCurrent();
        if (BackendConfigured && WebSocketConnection.InstanceIn(world) == null)
            new GameObject("WebSocketConnection", world).AddComponent<WebSocketConnection>().Open();
        var panels = PanelManager.InstanceIn(world) ?? new GameObject("PanelManager", world).AddComponent<PanelManager>();
        panels.GetComponent<Canvas>()!.SortingOrder = CanvasOrder;
        if (UserInfoManager.InstanceIn(world) == null) new GameObject("UserInfoManager", world).AddComponent<UserInfoManager>();
        if (CustomButtonManager.InstanceIn(world) == null)
        {
            // The editor's template gives the HUD buttons their default layout, so it is set before the manager wakes.
            var holder = new GameObject("CustomButtonManager", world);
            holder.SetActive(false);
            holder.AddComponent<CustomButtonManager>().customButtonPanelPrefab = panels.GetPanelPrefab(CustomButtonManager.EditorPanelName);
            holder.SetActive(true);
        }
        return panels;
    }

    public void Toggle()
    {
        if (Panels is not { } panels) return;
        if (IsOpen) panels.HidePanel(PanelName);
        else panels.ShowPanel(PanelName);
        RestControls();
    }

    protected override void Update()
    {
        if (InputSystem.Of(World).GetDevice<Keyboard>() is { } keyboard && keyboard[Key.Escape].WasPressedThisFrame) Toggle();
        else if (_controlsResting != IsOpen) RestControls();
    }

    /// <summary>The sessions' controls rest exactly while the panel is open, however it was closed.</summary>
    private void RestControls()
    {
        _controlsResting = IsOpen;
        foreach (var control in World.FindComponents<Component>(includeInactive: true))
            if (SessionControls.Contains(control.GetType())) control.Enabled = !_controlsResting;
    }

    private PanelManager? Panels => PanelManager.InstanceIn(World);

    private static bool BackendConfigured =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(WebSocketConnection.UriVariable))
        && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(WebSocketConnection.SecretKeyVariable));
}
