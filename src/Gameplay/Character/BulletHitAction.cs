/*
 * BulletHitRule.Resolve picks one per thing met; smoke gives Ignore.
 */
namespace Character;

public enum BulletHitAction
{
    Ignore = 0,
    Stop = 1,
    DamageAndContinue = 2,
    DamageAndStop = 3,
}
