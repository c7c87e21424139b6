using QEX.Engine.Rendering;

namespace QEX.Engine.Raylib;

/// <summary>
/// The glyph caches of the fonts UI text asks for: the default faces' cache, and one per other order of
/// faces (a font's own faces first, then the default ones), made when first drawn. Fonts with the same
/// faces share one cache.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private readonly IReadOnlyList<string> _defaultPaths;
    private readonly Func<string, string> _resolve;
    private readonly Dictionary<string, FontCache> _byKey = new(StringComparer.Ordinal);

    public FontLibrary(FontCache defaultCache, IReadOnlyList<string> defaultPaths, Func<string, string> resolve)
    {
        Default = defaultCache;
        _defaultPaths = defaultPaths;
        _resolve = resolve;
    }

    public FontCache Default { get; }

    /// <summary>Atlas pages of every cache.</summary>
    public int PageCount => Default.PageCount + _byKey.Values.Where(c => c != Default).Sum(c => c.PageCount);

    public FontCache For(FontAsset? font)
    {
        if (font == null || font.Faces.Count == 0) return Default;
        if (_byKey.TryGetValue(font.Key, out var cache)) return cache;
        var paths = font.Faces.Select(_resolve).Concat(_defaultPaths).Distinct(StringComparer.Ordinal).ToList();
        cache = paths.SequenceEqual(_defaultPaths, StringComparer.Ordinal) ? Default : new FontCache(paths);
        _byKey[font.Key] = cache;
        return cache;
    }

    public void Dispose()
    {
        foreach (var cache in _byKey.Values.Distinct())
            if (cache != Default) cache.Dispose();
        _byKey.Clear();
    }
}
