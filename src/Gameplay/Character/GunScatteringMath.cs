using CommonUtil;

namespace Character;

/// <summary>
/// The spread cone of a gun in degrees. The burst share decays from the value stored at the last shot, so
/// the owner and the server, which compute at different moments, draw the same spread for the same shot.
/// </summary>
public static class GunScatteringMath
{
    /// <summary>The burst spread after <paramref name="burstCount"/> shots, at least what is left of the last shot's.</summary>
    public static float Burst(int burstCount, int ammoPerClip, float continuityScattering, float storedAtLastShot, float secondsSinceStored, float recoverSpeed)
    {
        var progress = ammoPerClip > 0 ? Math.Max(0, burstCount - 1) / (float)ammoPerClip : 1f;
        var burst = EaseUtil.EaseInOutSine(Math.Clamp(progress, 0f, 1f)) * continuityScattering;
        var decayed = storedAtLastShot - Math.Max(0f, secondsSinceStored) * recoverSpeed;
        return Math.Max(burst, decayed);
    }

    /// <summary>0 at rest to 1 at 3 units per second or faster.</summary>
    public static float Movement(float speed) => EaseUtil.EaseInOutQuad(Math.Clamp(speed / 3f, 0f, 1f));
}
