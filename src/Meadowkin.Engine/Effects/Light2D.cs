using System.Runtime.CompilerServices;

namespace Meadowkin.Engine;

public enum Light2DType
{
    /// <summary>Lights the whole scene evenly (the sun, the moon).</summary>
    Global,
    /// <summary>Lights a circle of <see cref="Light2D.Radius"/> around its position.</summary>
    Point,
}

/// <summary>
/// A 2D light: a colour and an intensity. The lighting layer reads the enabled lights of an engine
/// (<see cref="GetEnabled"/>) and turns them into the scene's tint.
/// </summary>
public sealed class Light2D : Behaviour
{
    static readonly ConditionalWeakTable<Engine, List<Light2D>> PerEngine = new();
    float _intensity = 1f;
    float _radius = 1f;

    public Light2DType LightType { get; set; } = Light2DType.Global;
    public Color Color { get; set; } = Color.White;

    public float Intensity
    {
        get => _intensity;
        set => _intensity = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: intensity must be a finite number >= 0.");
    }

    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: radius must be a finite number >= 0.");
    }

    /// <summary>The engine's enabled lights on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Light2D> GetEnabled(Engine engine) => List(engine);

    static List<Light2D> List(Engine engine) => PerEngine.GetValue(engine, static _ => []);

    internal override void Activated() => List(Engine).Add(this);
    internal override void Deactivated() => List(Engine).Remove(this);
}
