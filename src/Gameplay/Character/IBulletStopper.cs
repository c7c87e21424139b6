namespace Character;

/// <summary>Marks a hit object that counts as a wall for bullets and the knife.</summary>
public interface IBulletStopper;
