using System.Numerics;
using Code.Framework.Singleton;
using QEX.Engine;
using QEX.Engine.UI;

namespace Framework.UI;

/// <summary>
/// The panels of this client, one instance per singleton panel under the layer "Normal". The manager's
/// object is the root canvas: its children are the layers, drawn in sibling order, and each layer and panel
/// covers the whole screen. Only the lookup the match code needs so far is here: a panel that does not
/// exist yet is created inactive.
/// </summary>
public sealed class PanelManager : MonoSingleton<PanelManager>
{
    public const string NormalLayer = "Normal";

    private readonly Dictionary<string, Component> _panels = new();

    /// <summary>The panel named after the type, without a trailing "Panel".</summary>
    public T GetPanel<T>() where T : Component, new() => GetPanel<T>(typeof(T).Name);

    public T GetPanel<T>(string panelName) where T : Component, new()
    {
        if (panelName.EndsWith("Panel", StringComparison.Ordinal)) panelName = panelName[..^5];
        if (_panels.TryGetValue(panelName, out var existing) && Alive(existing))
            return existing as T ?? throw new InvalidOperationException($"Panel {panelName} has no component {typeof(T).Name}.");

        var layer = Transform.Find(NormalLayer) ?? FullScreenChild(NormalLayer, Transform);
        var panelObject = new GameObject(panelName, World);
        panelObject.SetActive(false);
        FullScreen(panelObject, layer);
        var panel = panelObject.AddComponent<T>();
        _panels[panelName] = panel;
        return panel;
    }

    protected override void OnAwake()
    {
        if (GetComponent<Canvas>() == null) GameObject.AddComponent<Canvas>();
    }

    private Transform FullScreenChild(string name, Transform parent)
    {
        var child = new GameObject(name, World);
        FullScreen(child, parent);
        return child.Transform;
    }

    private static void FullScreen(GameObject obj, Transform parent)
    {
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var rect = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
    }
}
