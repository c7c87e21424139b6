using System.Numerics;
using System.Reflection;
using Character;

namespace QEX.Gameplay.Tests.Combat;

/// <summary>A gun's server calls sent straight from a client's copy, as a modified client would send them.</summary>
internal static class ForgedCalls
{
    public static Action<Vector2, Vector2, uint> Fire(GunFire onClient) => Sender<Action<Vector2, Vector2, uint>>(onClient, "_fireServerRpc");

    public static Action Click(GunFire onClient) => Sender<Action>(onClient, "_clipEmptyFireSoundPlayServerRpc");

    private static T Sender<T>(GunFire gun, string field) =>
        (T)(typeof(GunFire).GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(gun)
            ?? throw new MissingFieldException(nameof(GunFire), field));
}
