namespace QEX.Engine.Navigation;

/// <summary>
/// A component that edits navigation graphs: while enabled, its post-scan hook runs after every graph its
/// world's <see cref="PathFinder"/> builds, at a point where the graph may change. A subclass that
/// overrides its enable or disable calls the base.
/// </summary>
public abstract class GraphModifier : Component
{
    protected override void OnEnable() => GraphModifierSet.Of(World).Add(this);

    protected override void OnDisable() => GraphModifierSet.Of(World).Remove(this);

    /// <summary>Runs after a graph is built; the base does nothing.</summary>
    protected virtual void OnPostScan() { }

    internal void RunPostScan() => OnPostScan();
}
