namespace Character;

/// <summary>What a pellet does at one thing it meets.</summary>
public static class BulletHitRule
{
    public static BulletHitAction Resolve(bool isSmoke, bool hasBeHurt, bool stopsBullet)
    {
        if (isSmoke) return BulletHitAction.Ignore;
        if (!hasBeHurt) return BulletHitAction.Stop;
        return stopsBullet ? BulletHitAction.DamageAndStop : BulletHitAction.DamageAndContinue;
    }
}
