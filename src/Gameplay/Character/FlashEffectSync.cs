namespace Character;

/// <summary>Who computes a character's flash and when a peer mirrors the server's degrees.</summary>
public static class FlashEffectSync
{
    /// <summary>Ringing degrees up to this count as silent.</summary>
    public const float TinnitusEpsilon = 0.001f;

    /// <summary>Only the owning client computes the flash of its character; a spectated one is mirrored.</summary>
    public static bool ShouldComputeLocally(bool isOwner) => isOwner;

    public static bool ShouldApplyServerDegree(bool asServer, bool isSpectatorOfThisPlayer) => isSpectatorOfThisPlayer && !asServer;

    /// <summary>The ringing starts on a rise through <see cref="TinnitusEpsilon"/> only.</summary>
    public static bool ShouldTriggerTinnitusSound(float previous, float next) => next > TinnitusEpsilon && previous <= TinnitusEpsilon;

    /// <summary>
    /// A degree a client reported: clamped to 0..1; a NaN or infinite one is dropped and the last value kept,
    /// so a broken client can neither blind the server's rules for good nor poison them with NaN.
    /// </summary>
    public static float AcceptReportedDegree(float reported, float last) => float.IsFinite(reported) ? Math.Clamp(reported, 0f, 1f) : last;
}
