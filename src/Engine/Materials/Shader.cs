namespace QEX.Engine.Materials;

/// <summary>
/// A GLSL program by name, as materials refer to it. Its source files are found under the content
/// folder: "shaders/" + the name + ".fs" for the fragment stage and, when present, ".vs" beside it
/// (a shader without a vertex file uses the backend's default vertex stage).
/// </summary>
public sealed class Shader
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Shader> Registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, WeakReference<Shader>> Found = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = new();

    public Shader(string name, string? vertexPath, string fragmentPath)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A shader needs a name.", nameof(name));
        if (string.IsNullOrWhiteSpace(fragmentPath)) throw new ArgumentException("A shader needs a fragment stage.", nameof(fragmentPath));
        Name = name;
        VertexPath = vertexPath;
        FragmentPath = fragmentPath;
    }

    public string Name { get; }

    /// <summary>File of the vertex stage, or null for the backend's default.</summary>
    public string? VertexPath { get; }

    public string FragmentPath { get; }

    /// <summary>Makes a shader findable by its name (replacing one of the same name).</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (Gate) Registered[shader.Name] = shader;
    }

    /// <summary>
    /// A registered shader, else the one whose fragment file exists in the content folder: one shared
    /// shader per name while anything holds it; null when neither.
    /// Names are relative paths of letters, digits, '_', '-', '.' and '/', never "..".
    /// </summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        lock (Gate)
            if (Registered.TryGetValue(name, out var known)) return known;
        if (!IsSafeName(name)) return null;
        var basePath = Path.Combine(Application.StreamingAssetsPath, "shaders", name.Replace('/', Path.DirectorySeparatorChar));
        var fragment = basePath + ".fs";
        // Kept by file, not by name: with the content folder moved, a name finds only what the new folder holds.
        lock (Gate)
            if (Found.TryGetValue(fragment, out var weak) && weak.TryGetTarget(out var found)) return found;
        if (!File.Exists(fragment)) return null;
        var vertex = basePath + ".vs";
        lock (Gate)
        {
            if (Found.TryGetValue(fragment, out var weak) && weak.TryGetTarget(out var raced)) return raced;
            var shader = new Shader(name, File.Exists(vertex) ? vertex : null, fragment);
            Found[fragment] = new WeakReference<Shader>(shader);
            return shader;
        }
    }

    /// <summary>A process-wide id for a property name; the same name always gives the same id.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (PropertyIds.TryGetValue(name, out var id)) return id;
            id = PropertyNames.Count;
            PropertyNames.Add(name);
            PropertyIds[name] = id;
            return id;
        }
    }

    /// <summary>The name behind an id from <see cref="PropertyToID"/>.</summary>
    public static string PropertyName(int id)
    {
        lock (Gate)
        {
            if ((uint)id >= (uint)PropertyNames.Count) throw new ArgumentOutOfRangeException(nameof(id), "Unknown shader property id.");
            return PropertyNames[id];
        }
    }

    private static bool IsSafeName(string name)
    {
        if (name.StartsWith('/') || name.EndsWith('/') || name.Contains("//", StringComparison.Ordinal)) return false;
        foreach (var part in name.Split('/'))
            if (part is "." or "..") return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/')) return false;
        return true;
    }

    public override string ToString() => Name;
}
