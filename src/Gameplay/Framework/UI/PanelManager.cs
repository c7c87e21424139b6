using Code.Framework.Singleton;
using QEX.Engine;

namespace Framework.UI;

/// <summary>
/// The panels of this client, one instance per singleton panel under the layer "Normal". Only the lookup the
/// match code needs so far is here: a panel that does not exist yet is created inactive.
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

        var layer = Transform.Find(NormalLayer) ?? new GameObject(NormalLayer, World).Transform;
        layer.SetParent(Transform, worldPositionStays: false);
        var panelObject = new GameObject(panelName, World);
        panelObject.SetActive(false);
        panelObject.Transform.SetParent(layer, worldPositionStays: false);
        var panel = panelObject.AddComponent<T>();
        _panels[panelName] = panel;
        return panel;
    }
}
