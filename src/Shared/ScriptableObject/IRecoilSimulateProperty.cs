using QEX.Engine.Animation;

namespace Code.ScriptableObject;

/// <summary>The statistics of a gun type that the recoil behaviour reads.</summary>
public interface IRecoilSimulateProperty
{
    float RecoverSpeed { get; }
    AnimationCurve? RecoilAngleChangeCurve { get; }
}
