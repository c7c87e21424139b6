/*
 * Holds one list per world, which modifiers join and leave through their enable and disable hooks.
 */
namespace QEX.Engine.Navigation;

/// <summary>A world's enabled graph modifiers, in the order they were enabled.</summary>
internal sealed class GraphModifierSet
{
    private readonly List<GraphModifier> _modifiers = new();

    public static GraphModifierSet Of(EngineWorld world) => world.GetOrAddService(_ => new GraphModifierSet());

    public void Add(GraphModifier modifier)
    {
        // A repeated add keeps the earlier position.
        if (!_modifiers.Contains(modifier)) _modifiers.Add(modifier);
    }

    public void Remove(GraphModifier modifier) => _modifiers.Remove(modifier);

    /// <summary>
    /// Copied, so enabling or disabling modifiers mid-loop cannot disturb a caller's iteration.
    /// </summary>
    public GraphModifier[] Snapshot() => _modifiers.ToArray();
}
