using System.Numerics;

namespace QEX.Engine.Rendering;

/// <summary>The order a camera draws renderers in: sorting layer, order in layer, farther first, creation.</summary>
public static class RenderOrder
{
    /// <summary>The active, enabled renderers sorted back to front for a camera at a pose.</summary>
    public static List<Renderer> Sort(IEnumerable<Renderer> renderers, Vector3 cameraPosition, Vector3 cameraForward)
    {
        var keyed = renderers
            .Where(r => r.IsActiveAndEnabled)
            .Select(r => (Renderer: r, Layer: SortingLayers.IndexOf(r.SortingLayerName),
                Distance: Vector3.Dot(r.Transform.Position - cameraPosition, cameraForward)))
            .ToList();
        keyed.Sort((a, b) =>
        {
            var c = a.Layer.CompareTo(b.Layer);
            if (c == 0) c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            if (c == 0) c = b.Distance.CompareTo(a.Distance);
            if (c == 0) c = a.Renderer.Sequence.CompareTo(b.Renderer.Sequence);
            return c;
        });
        return keyed.Select(k => k.Renderer).ToList();
    }

    public static List<Renderer> Sort(IEnumerable<Renderer> renderers, Camera camera) =>
        Sort(renderers, camera.Transform.Position, camera.Forward);
}
