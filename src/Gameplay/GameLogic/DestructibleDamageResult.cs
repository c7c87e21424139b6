namespace GameLogic;

/// <summary>What one hit did to a destructible's health.</summary>
public readonly record struct DestructibleDamageResult(bool DamageApplied, bool DestroyedNow, float Health);
