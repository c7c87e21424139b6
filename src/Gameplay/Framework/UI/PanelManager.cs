using System.Numerics;
using Code.CommonUtil;
using Code.Framework.Singleton;
using QEX.Engine;
using QEX.Engine.UI;
using UI.Panel;

namespace Framework.UI;

/// <summary>
/// The panels of this client. The manager's object is the root canvas: its children are the layers ("Normal",
/// "Loading", "Prompt", drawn in that order), and each layer and panel covers the whole screen. What is here
/// so far: singleton panels found or created inactive by type, and showing and hiding the panels built in
/// code, which is the generic prompt ("Prompt"); loading templates by name and the focus stack come with the
/// full panel manager.
/// </summary>
public sealed class PanelManager : MonoSingleton<PanelManager>
{
    public const string NormalLayer = "Normal";
    public const string LoadingLayer = "Loading";
    public const string PromptLayer = "Prompt";

    /// <summary>The panels whose templates are built in code, by name, with the layer their panel component names.</summary>
    private static readonly Dictionary<string, (Prefab Template, string Layer)> BuiltInPanels = new(StringComparer.Ordinal)
    {
        ["Prompt"] = (PromptPanel.Template, PromptLayer),
    };

    private readonly Dictionary<string, Component> _panels = new();

    /// <summary>
    /// Shows the named panel with the arguments and returns it, or null (with the error logged) when there is no
    /// such panel or layer. A singleton is activated, moved last in its layer and shown again; any other panel is
    /// a new instance, last in its layer.
    /// </summary>
    public BasePanel? ShowPanel(string panelName, params object?[]? args)
    {
        if (!BuiltInPanels.TryGetValue(panelName, out var builtIn))
        {
            SDebug.LogError("Panel " + panelName + " not found");
            return null;
        }
        if (Transform.Find(builtIn.Layer) is not { } layer)
        {
            SDebug.LogError("Layer " + builtIn.Layer + " not found");
            return null;
        }
        if (Place(builtIn.Template, panelName, layer) is not { } panel) return null;
        SDebug.LogInfo("Show panel " + panelName);
        panel.OnShow(args ?? []);
        return panel;
    }

    /// <summary>Hides a shown panel: a singleton is deactivated, any other destroyed.</summary>
    public void HidePanel(BasePanel panel)
    {
        if (!Alive(panel) || !panel.GameObject.ActiveSelf)
        {
            SDebug.LogWarning("Panel " + panel?.Name + " is not active");
            return;
        }
        SDebug.LogInfo("Hide panel " + panel.Name);
        panel.OnHide();
        if (panel.IsSingleton()) panel.GameObject.SetActive(false);
        else Destroy(panel.GameObject);
    }

    /// <summary>The panel named after the type, without a trailing "Panel".</summary>
    public T GetPanel<T>() where T : Component, new() => GetPanel<T>(typeof(T).Name);

    /// <summary>
    /// The panel of that name seen as <typeparamref name="T"/> (a view interface), or null when it does not
    /// exist or is no <typeparamref name="T"/>. Panels by name from templates come with the full panel manager.
    /// </summary>
    public T? GetPanelAs<T>(string panelName) where T : class
    {
        if (panelName.EndsWith("Panel", StringComparison.Ordinal)) panelName = panelName[..^5];
        return _panels.TryGetValue(panelName, out var panel) && Alive(panel) ? panel as T : null;
    }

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
        foreach (var layer in new[] { NormalLayer, LoadingLayer, PromptLayer })
            if (Transform.Find(layer) == null) FullScreenChild(layer, Transform);
    }

    private BasePanel? Place(Prefab template, string panelName, Transform layer)
    {
        if (layer.Find(panelName) is { } existing && existing.GameObject.GetComponent<BasePanel>() is { } shown && shown.IsSingleton())
        {
            existing.SetAsLastSibling();
            existing.GameObject.SetActive(true);
            return shown;
        }
        var instance = template.Instantiate(layer);
        FullScreen(instance, layer);
        if (instance.GetComponent<BasePanel>() is not { } panel)
        {
            SDebug.LogError("Panel " + panelName + " has no BasePanel");
            Destroy(instance);
            return null;
        }
        if (panel.IsSingleton())
        {
            instance.Name = panelName;
            instance.SetActive(true);
        }
        return panel;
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
        RectTransform.Of(obj).Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
    }
}
