/*
 * Groups actions under unique names so that they can be switched together and watched through one
 * event. Enable remembers the world and passes it to each action, and AddAction uses it again for
 * actions added later. Actions report back through RaiseTriggered, after their own handlers have
 * run.
 */
namespace QEX.Engine.Input;

/// <summary>A set of actions enabled and disabled together ("Player").</summary>
public sealed class InputActionMap
{
    private readonly List<InputAction> _actions = new();

    public InputActionMap(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An action map needs a name.", nameof(name));
        Name = name;
    }

    public string Name { get; }
    public InputActionAsset? Asset { get; internal set; }
    public IReadOnlyList<InputAction> Actions => _actions;
    public bool Enabled { get; private set; }
    private EngineWorld? World { get; set; }

    /// <summary>Every started, performed and canceled callback of the map's actions.</summary>
    public event Action<InputAction.CallbackContext>? ActionTriggered;

    public InputAction AddAction(string name, InputActionType type = InputActionType.Value, string? binding = null, string? expectedControlType = null)
    {
        // FindAction ignores case, so "Jump" and "jump" clash. Without this check the second could
        // not be found by name.
        if (FindAction(name) != null) throw new ArgumentException($"Action '{name}' already exists in map '{Name}'.", nameof(name));
        var action = new InputAction(name, type, binding, expectedControlType) { ActionMap = this };
        _actions.Add(action);
        // An action added to a running map starts in the map's world, not in whichever world is
        // current now.
        if (Enabled) action.Enable(World);
        return action;
    }

    public InputAction? FindAction(string name) => _actions.Find(a => string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase));

    public InputAction this[string name] => FindAction(name) ?? throw new KeyNotFoundException($"Action map '{Name}' has no action '{name}'.");

    /// <summary>Enables every action in <paramref name="world"/> (the current world when not given).</summary>
    public void Enable(EngineWorld? world = null)
    {
        Enabled = true;
        World = world ?? EngineWorld.Current;
        // Actions that are already enabled ignore the call and keep their state and world.
        foreach (var action in _actions) action.Enable(World);
    }

    public void Disable()
    {
        // Cleared first, so Canceled handlers raised by the loop already see the map as disabled.
        Enabled = false;
        foreach (var action in _actions) action.Disable();
    }

    internal void RaiseTriggered(InputAction.CallbackContext context)
    {
        if (ActionTriggered == null) return;
        foreach (var handler in ActionTriggered.GetInvocationList())
        {
            // One failing listener is logged and does not keep the others, or the action being
            // judged, from going on.
            try { ((Action<InputAction.CallbackContext>)handler)(context); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
