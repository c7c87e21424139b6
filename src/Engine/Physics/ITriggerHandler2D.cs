namespace QEX.Engine;

/// <summary>
/// Receives trigger contacts of the colliders on its object (and of the colliders attached to its body).
/// Exit is also raised when either collider is disabled, deactivated or destroyed.
/// </summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);

    /// <summary>Every physics step while the contact lasts.</summary>
    void OnTriggerStay2D(Collider2D other) { }
}
