using System.Numerics;

namespace QEX.Engine.Rendering;

/// <summary>
/// One camera's renderers back to front (sorting layer, order in layer, farther first, creation), kept from
/// frame to frame: each frame the keys are read again and the queue is sorted only when they are out of
/// order, or when renderers came or went.
/// </summary>
internal sealed class RenderQueue
{
    private static readonly EntryOrder Order = new();

    private Entry[] _entries = [];
    private int _count;
    private int _setVersion = -1;
    private readonly List<Renderer> _drawn = new();

    /// <summary>The active, enabled renderers of the set in draw order for a camera at a pose.</summary>
    public IReadOnlyList<Renderer> Update(ComponentSet<Renderer> renderers, Vector3 cameraPosition, Vector3 cameraForward)
    {
        if (_setVersion != renderers.Version) Refill(renderers);
        var sorted = true;
        for (var i = 0; i < _count; i++)
        {
            ref var entry = ref _entries[i];
            var renderer = entry.Renderer;
            entry.Layer = SortingLayers.IndexOf(renderer.SortingLayerName);
            entry.Order = renderer.SortingOrder;
            entry.Distance = Vector3.Dot(renderer.Transform.Position - cameraPosition, cameraForward);
            if (i > 0 && sorted && Order.Compare(_entries[i - 1], entry) > 0) sorted = false;
        }
        if (!sorted) Array.Sort(_entries, 0, _count, Order);
        _drawn.Clear();
        for (var i = 0; i < _count; i++)
            if (_entries[i].Renderer.IsActiveAndEnabled) _drawn.Add(_entries[i].Renderer);
        return _drawn;
    }

    private void Refill(ComponentSet<Renderer> renderers)
    {
        Array.Clear(_entries, 0, _count);
        _count = renderers.Count;
        if (_entries.Length < _count) _entries = new Entry[Math.Max(_count, _entries.Length * 2)];
        var i = 0;
        foreach (var renderer in renderers) _entries[i++].Renderer = renderer;
        _setVersion = renderers.Version;
    }

    private struct Entry
    {
        public Renderer Renderer;
        public int Layer;
        public int Order;
        public float Distance;
    }

    private sealed class EntryOrder : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b)
        {
            var c = a.Layer.CompareTo(b.Layer);
            if (c == 0) c = a.Order.CompareTo(b.Order);
            if (c == 0) c = b.Distance.CompareTo(a.Distance);
            if (c == 0) c = a.Renderer.Sequence.CompareTo(b.Renderer.Sequence);
            return c;
        }
    }
}
