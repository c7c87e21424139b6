using QEX.Engine;

namespace QEX.Net;

/// <summary>
/// The networked object templates in registration order; a template's id is its position. Client and
/// server must register the same templates in the same order.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly List<Prefab> _templates = new();
    private readonly Dictionary<Prefab, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int Count => _templates.Count;

    /// <summary>Adds a template and returns its id; registering the same template again returns its id.</summary>
    public int Register(Prefab template)
    {
        if (_ids.TryGetValue(template, out var id)) return id;
        id = _templates.Count;
        _templates.Add(template);
        _ids[template] = id;
        return id;
    }

    public int IdOf(Prefab? template) => template != null && _ids.TryGetValue(template, out var id) ? id : -1;

    public Prefab? Get(int id) => id >= 0 && id < _templates.Count ? _templates[id] : null;

    public void Clear()
    {
        _templates.Clear();
        _ids.Clear();
    }
}
