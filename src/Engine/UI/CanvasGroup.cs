namespace QEX.Engine.UI;

/// <summary>
/// Fades, disables or makes click-through a whole subtree. Groups nest: alphas multiply, and a subtree is
/// interactable or blocks pointers only when every enabled group above it allows it.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether the groups on the object and its ancestors let its controls be used.</summary>
    public static bool AllowsInteraction(GameObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { Enabled: true, Interactable: false } group && group.IsAlive) return false;
        }
        return true;
    }
}
