using QEX.Engine;

namespace CommonUtil;

/// <summary>Switches its own object off from an animation or UI event.</summary>
public sealed class SetGameObjectActive : Component
{
    public void SetActiveFalse() => GameObject.SetActive(false);
}
