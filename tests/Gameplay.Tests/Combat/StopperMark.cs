using Character;
using QEX.Engine;

namespace QEX.Gameplay.Tests.Combat;

/// <summary>Marks a damage receiver that stops bullets.</summary>
public sealed class StopperMark : Component, IBulletStopper;
