using QEX.Engine;

namespace GameLogic;

/// <summary>
/// The notice of a world's player binding: raised after every bind and every unbind of its
/// <see cref="PlayerBinder"/>. Listeners may subscribe before the binder exists.
/// </summary>
public sealed class PlayerBindingEvents
{
    /// <summary>The notice of a world, added to it on first use.</summary>
    public static PlayerBindingEvents Of(EngineWorld world) => world.GetOrAddService(_ => new PlayerBindingEvents());

    public event Action? OnBoundPlayerChanged;

    internal void Raise() => OnBoundPlayerChanged?.Invoke();
}
