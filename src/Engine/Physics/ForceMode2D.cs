namespace QEX.Engine;

/// <summary>How <see cref="Rigidbody2D.AddForce"/> applies: spread over the next step, or as an instant impulse.</summary>
public enum ForceMode2D
{
    Force = 0,
    Impulse = 1,
}
