namespace QEX.Engine.Input;

/// <summary>The value handed to an "On" + action name message: at rest (default, not pressed) on cancel.</summary>
public sealed class InputValue
{
    private readonly InputAction.CallbackContext _context;

    internal InputValue(InputAction.CallbackContext context) => _context = context;

    public T Get<T>() where T : struct => _context.ReadValue<T>();
    public object? Get() => _context.ReadValueAsObject();
    public bool IsPressed => _context.ReadValueAsButton();
}
