using System.Runtime.CompilerServices;

namespace QEX.Engine.Materials;

/// <summary>
/// The material a renderer or UI graphic draws with, when it has one of its own; without one it draws
/// with its default look. Kept beside the drawables so any of them can take a material.
/// </summary>
public static class MaterialBindings
{
    private static readonly ConditionalWeakTable<Component, Material> Bound = new();

    /// <summary>The material bound to the drawable, or null (it draws with its default).</summary>
    public static Material? Get(Component drawable)
    {
        ArgumentNullException.ThrowIfNull(drawable);
        return Bound.TryGetValue(drawable, out var material) ? material : null;
    }

    /// <summary>Binds a material; null unbinds, so the drawable falls back to its default.</summary>
    public static void Set(Component drawable, Material? material)
    {
        ArgumentNullException.ThrowIfNull(drawable);
        if (material == null) Bound.Remove(drawable);
        else Bound.AddOrUpdate(drawable, material);
    }
}
