using System.Numerics;
using QEX.Engine.Rendering;

namespace QEX.Engine.Materials;

/// <summary>
/// A shader with values for its properties (textures with tiling and offset, floats, vectors), which the
/// backend sets as uniforms when it draws something bound to this material.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<int, TextureSlot> _textures = new();
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Vector4> _vectors = new();

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
    }

    /// <summary>A copy of another material: its shader and every property value.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        foreach (var (id, slot) in source._textures) _textures[id] = slot;
        foreach (var (id, value) in source._floats) _floats[id] = value;
        foreach (var (id, value) in source._vectors) _vectors[id] = value;
    }

    public string Name { get; set; }
    public Shader Shader { get; }

    /// <summary>Set by <see cref="Destroy"/>; a destroyed material is no longer drawn with.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Bumped by every change, so the backend re-uploads only what changed.</summary>
    public int Version { get; private set; }

    public static bool Alive(Material? material) => material is { IsDestroyed: false };

    public void Destroy() => IsDestroyed = true;

    public void SetTexture(int id, Texture2D? texture) => Change(() => _textures[id] = Slot(id) with { Texture = texture });
    public void SetTexture(string name, Texture2D? texture) => SetTexture(Shader.PropertyToID(name), texture);
    public Texture2D? GetTexture(int id) => Slot(id).Texture;
    public Texture2D? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public void SetTextureScale(int id, Vector2 scale) => Change(() => _textures[id] = Slot(id) with { Scale = scale });
    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);
    public Vector2 GetTextureScale(int id) => Slot(id).Scale;
    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));

    public void SetTextureOffset(int id, Vector2 offset) => Change(() => _textures[id] = Slot(id) with { Offset = offset });
    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);
    public Vector2 GetTextureOffset(int id) => Slot(id).Offset;
    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));

    public void SetFloat(int id, float value) => Change(() => _floats[id] = value);
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public float GetFloat(int id) => _floats.GetValueOrDefault(id);
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public void SetVector(int id, Vector4 value) => Change(() => _vectors[id] = value);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public Vector4 GetVector(int id) => _vectors.GetValueOrDefault(id);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    /// <summary>Texture properties by id, for the backend.</summary>
    public IReadOnlyDictionary<int, TextureSlot> Textures => _textures;
    public IReadOnlyDictionary<int, float> Floats => _floats;
    public IReadOnlyDictionary<int, Vector4> Vectors => _vectors;

    private TextureSlot Slot(int id) => _textures.TryGetValue(id, out var slot) ? slot : TextureSlot.Default;

    private void Change(Action change)
    {
        change();
        Version++;
    }

    /// <summary>A texture property: the texture with its tiling (scale) and offset.</summary>
    public readonly record struct TextureSlot(Texture2D? Texture, Vector2 Scale, Vector2 Offset)
    {
        public static readonly TextureSlot Default = new(null, Vector2.One, Vector2.Zero);
    }
}
