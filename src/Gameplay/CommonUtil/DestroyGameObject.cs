using QEX.Engine;

namespace CommonUtil;

/// <summary>Lets an animation event destroy the object.</summary>
public sealed class DestroyGameObject : Component
{
    public void Destroy() => EngineObject.Destroy(GameObject);
}
