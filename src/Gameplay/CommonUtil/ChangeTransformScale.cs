using System.Numerics;
using QEX.Engine;

namespace CommonUtil;

/// <summary>Scales its object from UI or animation events.</summary>
public sealed class ChangeTransformScale : Component
{
    public void ChangeScale(float scale) => Transform.LocalScale = new Vector3(scale, scale, scale);

    public void ChangeScaleCoefficient(float k) => Transform.LocalScale *= k;
}
