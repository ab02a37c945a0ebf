/*
 * Holds one renderer's own shader inputs in a ShaderProperties store, to which each setter, getter
 * and Clear here forwards.
 */
using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>Per-renderer shader inputs that override its material's without copying the material.</summary>
public sealed class MaterialPropertyBlock
{
    public ShaderProperties Properties { get; } = new();

    /// <summary>
    /// Reads the store's own count, so inputs set directly through Properties are seen too.
    /// </summary>
    public bool IsEmpty => Properties.Count == 0;

    public void SetFloat(string name, float value) => Properties.SetFloat(name, value);
    public void SetColor(string name, Color value) => Properties.SetColor(name, value);
    public void SetVector(string name, Vector4 value) => Properties.SetVector(name, value);
    public void SetTexture(string name, Texture2D? value) => Properties.SetTexture(name, value);
    public float GetFloat(string name) => Properties.GetFloat(name);
    /// <summary>
    /// A colour that was not set falls back to transparent black, not white as in Material.Color.
    /// </summary>
    public Color GetColor(string name) => Properties.GetColor(name, Color.Clear);
    public Vector4 GetVector(string name) => Properties.GetVector(name);
    public Texture2D? GetTexture(string name) => Properties.GetTexture(name);
    public void Clear() => Properties.Clear();
}
