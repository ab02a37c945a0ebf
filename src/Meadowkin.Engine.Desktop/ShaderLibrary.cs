using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Meadowkin.Engine.Desktop;

/// <summary>
/// GLSL 330 fragment shaders loaded from files at run time, one program per file and keyword set
/// (each keyword a <c>#define</c> after the <c>#version</c> line), with the default vertex stage. A shader
/// that is missing or fails to compile is logged once and reported as unusable from then on.
/// </summary>
internal sealed unsafe class ShaderLibrary(string directory) : IDisposable
{
    readonly Dictionary<(string Shader, string Keywords), ShaderProgram?> _programs = [];

    /// <summary>The program for a material's shader and keywords, or null when it cannot be used.</summary>
    public ShaderProgram? Get(Material material)
    {
        var key = (material.Shader, material.KeywordKey);
        if (_programs.TryGetValue(key, out var program)) return program;
        program = Load(material.Shader, material.Keywords);
        _programs[key] = program;
        return program;
    }

    ShaderProgram? Load(string shader, IReadOnlyCollection<string> keywords)
    {
        // Shader names come from content and from the rules: they name files of the shader folder, never others.
        if (Path.IsPathRooted(shader) || !AppPaths.IsInside(directory, shader))
        {
            Log.Error($"Shader '{shader}' is not a file inside the shader folder; drawing that uses it is skipped.");
            return null;
        }
        string path = Path.GetFullPath(shader, directory);
        string source;
        try
        {
            source = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Shader '{shader}' could not be read from {path}: {e.Message}. Drawing that uses it is skipped.");
            return null;
        }
        string code = WithDefines(source, keywords);
        var bytes = Encoding.UTF8.GetBytes(code + "\0");
        Shader loaded;
        fixed (byte* p = bytes) loaded = Raylib.LoadShaderFromMemory(null, (sbyte*)p);
        if (!Raylib.IsShaderValid(loaded) || loaded.Id == Rlgl.GetShaderIdDefault())
        {
            string variant = keywords.Count == 0 ? "" : $" with keywords {string.Join(' ', keywords)}";
            Log.Error($"Shader '{shader}'{variant} failed to compile (the GL driver's log is above). Drawing that uses it is skipped.");
            return null;
        }
        return new ShaderProgram(loaded);
    }

    /// <summary>Puts a #define for each keyword right after the #version line (GLSL wants that line first).</summary>
    internal static string WithDefines(string source, IReadOnlyCollection<string> keywords)
    {
        if (keywords.Count == 0) return source;
        var defines = new StringBuilder();
        foreach (var k in keywords) defines.Append("#define ").Append(k).Append('\n');
        int version = source.IndexOf("#version", StringComparison.Ordinal);
        if (version < 0) return defines + source;
        int lineEnd = source.IndexOf('\n', version);
        if (lineEnd < 0) return source + "\n" + defines;
        return source[..(lineEnd + 1)] + defines + source[(lineEnd + 1)..];
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values) p?.Dispose();
        _programs.Clear();
    }
}

/// <summary>A compiled shader with its uniform locations looked up once.</summary>
internal sealed unsafe class ShaderProgram(Shader shader) : IDisposable
{
    readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public Shader Shader { get; } = shader;

    public int Location(string name)
    {
        if (_locations.TryGetValue(name, out int loc)) return loc;
        loc = Raylib.GetShaderLocation(Shader, name);
        _locations[name] = loc;
        return loc;
    }

    /// <summary>Sets every input the shader declares; textures go through the cache.</summary>
    public void Apply(ShaderProperties properties, TextureCache textures)
    {
        foreach (var (name, p) in properties)
        {
            int loc = Location(name);
            if (loc < 0) continue;
            switch (p.Kind)
            {
                case ShaderPropertyKind.Float:
                    float f = p.Value.X;
                    Raylib.SetShaderValue(Shader, loc, &f, ShaderUniformDataType.Float);
                    break;
                case ShaderPropertyKind.Texture:
                    if (EngineObject.IsAlive(p.Texture)) Raylib.SetShaderValueTexture(Shader, loc, textures.Get(p.Texture!));
                    break;
                default:
                    Vector4 v = p.Value;
                    Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);
                    break;
            }
        }
    }

    public void SetFloat(string name, float value)
    {
        int loc = Location(name);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &value, ShaderUniformDataType.Float);
    }

    public void SetVector2(string name, Vector2 value)
    {
        int loc = Location(name);
        if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &value, ShaderUniformDataType.Vec2);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
