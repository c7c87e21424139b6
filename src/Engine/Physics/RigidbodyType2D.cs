namespace QEX.Engine;

/// <summary>Dynamic bodies respond to forces and contacts; kinematic ones move only by velocity; static ones never move.</summary>
public enum RigidbodyType2D
{
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}
