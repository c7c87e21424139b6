using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Animation;

/// <summary>Base of the interface animations: the element's rectangle, taken when it wakes.</summary>
public abstract class UIAnimation : Component
{
    protected RectTransform? rectTransform;

    protected override void Awake() => rectTransform = RectTransform.Of(GameObject);
}
