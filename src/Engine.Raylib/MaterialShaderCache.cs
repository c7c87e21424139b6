using Raylib_cs;
using EngineShader = QEX.Engine.Materials.Shader;
using Material = QEX.Engine.Materials.Material;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace QEX.Engine.Raylib;

/// <summary>
/// GPU programs for materials, compiled once per pair of source files and freed once no shader using them
/// is alive, and the uniforms a material sets before a draw. A shader that fails to compile is logged once
/// and its drawables keep their default look.
/// </summary>
internal sealed class MaterialShaderCache : IDisposable
{
    private readonly TextureCache _textures;
    private readonly NativeObjects<Program> _programs = new(p => Raylib_cs.Raylib.UnloadShader(p.Shader), _ => 0);
    private RlTexture? _grey;

    public MaterialShaderCache(TextureCache textures) => _textures = textures;

    public int ProgramCount => _programs.Count;

    /// <summary>Switches drawing to the material's program with its values; false leaves the default on.</summary>
    public bool Begin(Material material)
    {
        if (!Material.Alive(material) || ProgramOf(material.Shader) is not { } compiled) return false;
        var program = compiled.Shader;
        Raylib_cs.Raylib.BeginShaderMode(program);
        foreach (var (id, value) in material.Floats)
            if (compiled.Location(id) is var loc and >= 0) Raylib_cs.Raylib.SetShaderValue(program, loc, value, ShaderUniformDataType.Float);
        foreach (var (id, value) in material.Vectors)
            if (compiled.Location(id) is var loc and >= 0) Raylib_cs.Raylib.SetShaderValue(program, loc, value, ShaderUniformDataType.Vec4);
        foreach (var (id, slot) in material.Textures)
        {
            if (compiled.Location(id) is not (var loc and >= 0)) continue;
            var texture = slot.Texture != null ? _textures.Get(slot.Texture) : null;
            Raylib_cs.Raylib.SetShaderValueTexture(program, loc, texture ?? Grey());
        }
        return true;
    }

    /// <summary>Draws what was queued with the material and returns to the default program.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndShaderMode();
    }

    /// <summary>Frees the programs of shaders that are gone; call between frames.</summary>
    public void FreeUnused() => _programs.FreeReleased();

    public void Dispose()
    {
        _programs.Dispose();
        if (_grey is { } grey) Raylib_cs.Raylib.UnloadTexture(grey);
        _grey = null;
    }

    private Program? ProgramOf(EngineShader shader)
    {
        var sources = (shader.VertexPath, shader.FragmentPath);
        if (_programs.TryGet(shader, sources, out var known)) return known;
        Program? program = null;
        if (File.Exists(shader.FragmentPath) && (shader.VertexPath == null || File.Exists(shader.VertexPath)))
        {
            var loaded = Raylib_cs.Raylib.LoadShader(shader.VertexPath, shader.FragmentPath);
            if (Raylib_cs.Raylib.IsShaderValid(loaded)) program = new Program(loaded);
        }
        if (program == null) EngineLog.Warning($"Shader {shader.Name} could not be compiled; its materials draw with the default look.");
        _programs.Add(shader, sources, program);
        return program;
    }

    /// <summary>Stands in for an empty texture property, as the shaders expect.</summary>
    private RlTexture Grey()
    {
        if (_grey is { } grey) return grey;
        var image = Raylib_cs.Raylib.GenImageColor(1, 1, new Raylib_cs.Color(128, 128, 128, 255));
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        _grey = texture;
        return texture;
    }

    /// <summary>A compiled program and the uniform locations of the properties asked of it.</summary>
    private sealed class Program(RlShader shader)
    {
        private readonly Dictionary<int, int> _locations = new();

        public RlShader Shader { get; } = shader;

        public int Location(int property)
        {
            if (_locations.TryGetValue(property, out var loc)) return loc;
            loc = Raylib_cs.Raylib.GetShaderLocation(Shader, EngineShader.PropertyName(property));
            _locations[property] = loc;
            return loc;
        }
    }
}
