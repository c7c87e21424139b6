using System.Numerics;
using Code.Entity;
using QEX.Engine;

namespace GameLogic;

/// <summary>The round as a partner bot sees it, built by the mode on each request.</summary>
public readonly record struct PartnerBotContext(
    Team Team,
    bool HasBomb,
    bool BombPlanted,
    Vector2? BombPosition,
    Vector2 ActiveSiteCenter,
    Collider2D? ActiveSiteCollider,
    Vector2? CarrierPosition,
    bool CarrierAlive,
    Vector2? DroppedBombPosition);
