using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>
/// How renderers draw: a shader by name, its inputs by name, keywords and a render queue.
/// On the desktop a shader name other than <see cref="DefaultShader"/> is a GLSL 330 fragment shader file;
/// each enabled keyword becomes a <c>#define</c> at the top of its source.
/// </summary>
public sealed class Material : EngineObject
{
    public const string DefaultShader = "Sprites/Default";
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    /// <summary>The queue of blended 2D drawing; lower queues draw first.</summary>
    public const int TransparentQueue = 3000;

    readonly SortedSet<string> _keywords = new(StringComparer.Ordinal);
    string _shader;
    string? _keywordKey;

    public Material(string shader = DefaultShader, string name = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(shader);
        _shader = shader;
        Name = name ?? "";
    }

    /// <summary>A copy of <paramref name="source"/>: shader, inputs, keywords and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        Properties.CopyFrom(source.Properties);
        _keywords.UnionWith(source._keywords);
    }

    public string Name { get; set; }

    public string Shader
    {
        get => _shader;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _shader = value;
        }
    }

    public bool UsesDefaultShader => _shader == DefaultShader;

    /// <summary>Materials with a lower queue draw before every material with a higher one.</summary>
    public int RenderQueue { get; set; } = TransparentQueue;

    public ShaderProperties Properties { get; } = new();

    public Color Color
    {
        get => Properties.GetColor(ColorProperty, Color.White);
        set => Properties.SetColor(ColorProperty, value);
    }

    public Texture2D? MainTexture
    {
        get => Properties.GetTexture(MainTextureProperty);
        set => Properties.SetTexture(MainTextureProperty, value);
    }

    public void SetFloat(string name, float value) => Properties.SetFloat(name, value);
    public void SetInt(string name, int value) => Properties.SetFloat(name, value);
    public void SetColor(string name, Color value) => Properties.SetColor(name, value);
    public void SetVector(string name, Vector4 value) => Properties.SetVector(name, value);
    public void SetTexture(string name, Texture2D? value) => Properties.SetTexture(name, value);
    public float GetFloat(string name) => Properties.GetFloat(name);
    public int GetInt(string name) => (int)Properties.GetFloat(name);
    public Color GetColor(string name) => Properties.GetColor(name, Color.Clear);
    public Vector4 GetVector(string name) => Properties.GetVector(name);
    public Texture2D? GetTexture(string name) => Properties.GetTexture(name);
    public bool HasProperty(string name) => Properties.Has(name);

    public void EnableKeyword(string keyword)
    {
        CheckKeyword(keyword);
        if (_keywords.Add(keyword)) KeywordsChanged();
    }

    public void DisableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (_keywords.Remove(keyword)) KeywordsChanged();
    }

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled) EnableKeyword(keyword); else DisableKeyword(keyword);
    }

    /// <summary>Disables every keyword.</summary>
    public void ClearKeywords()
    {
        if (_keywords.Count == 0) return;
        _keywords.Clear();
        KeywordsChanged();
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Enabled keywords in ordinal order.</summary>
    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>Bumped when the keyword set changes; the desktop picks another shader variant then.</summary>
    public int KeywordVersion { get; private set; }

    /// <summary>The enabled keywords joined by spaces, in order: the name of this material's shader variant.</summary>
    public string KeywordKey => _keywordKey ??= string.Join(' ', _keywords);

    void KeywordsChanged()
    {
        _keywordKey = null;
        KeywordVersion++;
    }

    static void CheckKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        foreach (char c in keyword)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_'))
                throw new ArgumentException($"Shader keyword '{keyword}' may hold only letters, digits and '_' (it becomes a #define).", nameof(keyword));
        if (char.IsAsciiDigit(keyword[0]))
            throw new ArgumentException($"Shader keyword '{keyword}' must not start with a digit (it becomes a #define).", nameof(keyword));
    }

    public override string ToString() => $"Material '{Name}' ({_shader})";
}
