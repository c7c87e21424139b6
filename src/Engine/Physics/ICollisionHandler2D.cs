namespace QEX.Engine;

/// <summary>
/// Receives solid contacts (at least one side a dynamic body) of the colliders on its object.
/// Exit is also raised when either collider is disabled, deactivated or destroyed.
/// </summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D collision);
    void OnCollisionExit2D(Collision2D collision);

    /// <summary>Every physics step while the contact lasts.</summary>
    void OnCollisionStay2D(Collision2D collision) { }
}
