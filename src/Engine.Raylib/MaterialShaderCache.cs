using QEX.Engine.Materials;
using Material = QEX.Engine.Materials.Material;
using Raylib_cs;
using EngineShader = QEX.Engine.Materials.Shader;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace QEX.Engine.Raylib;

/// <summary>
/// GPU programs for materials, compiled once per shader, and the uniforms a material sets before a draw.
/// A shader that fails to compile is logged once and its drawables keep their default look.
/// </summary>
internal sealed class MaterialShaderCache : IDisposable
{
    private readonly TextureCache _textures;
    private readonly Dictionary<EngineShader, RlShader?> _programs = new();
    private readonly Dictionary<(uint Program, int Property), int> _locations = new();
    private RlTexture? _grey;

    public MaterialShaderCache(TextureCache textures) => _textures = textures;

    /// <summary>Switches drawing to the material's program with its values; false leaves the default on.</summary>
    public bool Begin(Material material)
    {
        if (!Material.Alive(material) || Program(material.Shader) is not { } program) return false;
        Raylib_cs.Raylib.BeginShaderMode(program);
        foreach (var (id, value) in material.Floats)
            if (Location(program, id) is var loc and >= 0) Raylib_cs.Raylib.SetShaderValue(program, loc, value, ShaderUniformDataType.Float);
        foreach (var (id, value) in material.Vectors)
            if (Location(program, id) is var loc and >= 0) Raylib_cs.Raylib.SetShaderValue(program, loc, value, ShaderUniformDataType.Vec4);
        foreach (var (id, slot) in material.Textures)
        {
            if (Location(program, id) is not (var loc and >= 0)) continue;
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

    public void Dispose()
    {
        foreach (var program in _programs.Values)
            if (program is { } p) Raylib_cs.Raylib.UnloadShader(p);
        _programs.Clear();
        if (_grey is { } grey) Raylib_cs.Raylib.UnloadTexture(grey);
        _grey = null;
    }

    private RlShader? Program(EngineShader shader)
    {
        if (_programs.TryGetValue(shader, out var known)) return known;
        RlShader? program = null;
        if (File.Exists(shader.FragmentPath) && (shader.VertexPath == null || File.Exists(shader.VertexPath)))
        {
            var loaded = Raylib_cs.Raylib.LoadShader(shader.VertexPath, shader.FragmentPath);
            if (Raylib_cs.Raylib.IsShaderValid(loaded)) program = loaded;
        }
        if (program == null) EngineLog.Warning($"Shader {shader.Name} could not be compiled; its materials draw with the default look.");
        _programs[shader] = program;
        return program;
    }

    private int Location(RlShader program, int property)
    {
        if (_locations.TryGetValue((program.Id, property), out var loc)) return loc;
        loc = Raylib_cs.Raylib.GetShaderLocation(program, EngineShader.PropertyName(property));
        _locations[(program.Id, property)] = loc;
        return loc;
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
}
