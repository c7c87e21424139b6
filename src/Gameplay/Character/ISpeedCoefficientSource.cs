namespace Character;

/// <summary>
/// A part of the character's equipment that scales its speed for the tick: the item in hand gives its
/// type's coefficient (1 with nothing in hand), a raised scope the gun's scope coefficient (1 otherwise).
/// The speed modifier multiplies every source on the character.
/// </summary>
public interface ISpeedCoefficientSource
{
    float SpeedCoefficient { get; }
}
