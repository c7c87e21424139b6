using System.Numerics;
using Character;
using QEX.Net;

namespace Serialization;

/// <summary>
/// Equality and emptiness tests the network layer uses for synchronised values and prediction records.
/// 2D vectors never compare equal, so every write of one counts as a change.
/// </summary>
public static class GameComparers
{
    private const float InputEpsilonSquared = 1e-10f;

    public static void InitializeOnce()
    {
        NetComparers.Register<MoveControlReplicateData>(CompareMoveControlReplicateData);
        NetComparers.RegisterIsDefault<MoveControlReplicateData>(IsDefaultMoveControlReplicateData);
        NetComparers.Register<float>(CompareSingle);
        NetComparers.Register<bool>(CompareBoolean);
        NetComparers.Register<Vector2>(CompareVector);
    }

    public static bool CompareMoveControlReplicateData(MoveControlReplicateData a, MoveControlReplicateData b) =>
        Vector2.DistanceSquared(a.MoveInput, b.MoveInput) < InputEpsilonSquared
        && a.RotateInput == b.RotateInput
        && a.MaxSpeed == b.MaxSpeed
        && a.IsFrozen == b.IsFrozen;

    public static bool IsDefaultMoveControlReplicateData(MoveControlReplicateData value) =>
        value.MoveInput.LengthSquared() < InputEpsilonSquared && value.RotateInput == 0f && value.MaxSpeed == 0f && !value.IsFrozen;

    public static bool CompareSingle(float a, float b) => a == b;

    public static bool CompareBoolean(bool a, bool b) => a == b;

    public static bool CompareVector(Vector2 a, Vector2 b) => false;
}
