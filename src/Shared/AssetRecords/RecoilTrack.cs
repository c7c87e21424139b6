using QEX.Engine.Animation;

namespace Code.AssetRecords;

/// <summary>A recoil track for the editor's recoil display: shot progress to recoil angle in degrees.</summary>
public sealed class RecoilTrack
{
    public AnimationCurve recoilAngleChangeCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
}
