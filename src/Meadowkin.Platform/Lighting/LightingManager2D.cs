using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>
/// The scene's 2D lighting: from the engine's enabled global lights and the first lightmap preset of the
/// active profile it works out the tint of the scene and lays it over a camera's image as a full-screen
/// pass (shader <see cref="TintShader"/>, colour input "_Tint"). The light L is the sum of the global
/// lights' colour × intensity (white without any); with darkness colour D and darkness d (its alpha), the
/// tint is L × (1 − d) + D × d, each channel clamped to [0, 1]. The same pass lights the darkness around
/// the enabled point lights the camera sees (see <see cref="PointLightInputs"/>). The tint and the lights
/// follow the scene every frame; <see cref="ApplyProfile"/> takes a changed profile at once.
/// </summary>
public sealed class LightingManager2D : Behaviour
{
    public const string TintShader = "Shaders/light-tint.fs";
    public const string TintProperty = "_Tint";

    // The engine runs on one thread; each test thread has its own engine.
    [ThreadStatic] static LightingManager2D? _current;

    // One material per shader variant (the number of light slots it loops over), made as needed.
    readonly Material?[] _materials = new Material?[PointLightInputs.Max + 1];
    readonly Vector4[] _lightPositions = new Vector4[PointLightInputs.Max];
    readonly Color[] _lightColors = new Color[PointLightInputs.Max];
    ScreenEffect? _effect;
    Camera? _onCamera;
    bool _warnedTooMany;

    // The light only multiplies what is there, so the pass is a layer over the image, not a copy of it.
    public LightingManager2D() => Effect = new ScreenEffect(MaterialFor(0)) { LayerBlend = DrawBlend.Multiply };

    /// <summary>The manager enabled last on the current engine and still enabled, or null.</summary>
    public static LightingManager2D? Current =>
        _current is { } m && m.IsActiveAndEnabled && ReferenceEquals(m.Engine, Meadowkin.Engine.Engine.CurrentOrNull) ? m : null;

    /// <summary>The profile in use; without one the scene is lit by its lights alone.</summary>
    public LightingProfile? Profile { get; set; }

    /// <summary>The camera to tint; null takes the main camera.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The tint of the last update.</summary>
    public Color Tint { get; private set; } = Color.White;

    /// <summary>The full-screen pass that draws the tint.</summary>
    public ScreenEffect Effect { get; }

    /// <summary>How many point lights the last update handed to the pass.</summary>
    public int PointLightCount { get; private set; }

    /// <summary>Works the tint out again now, from the lights and the profile's first preset.</summary>
    public void ApplyProfile()
    {
        var light = new Color(0, 0, 0);
        bool any = false;
        if (IsAttached)
        {
            var lights = Light2D.GetEnabled(Engine);
            for (int i = 0; i < lights.Count; i++)
            {
                var l = lights[i];
                if (l.LightType != Light2DType.Global) continue;
                light += l.Color * l.Intensity;
                any = true;
            }
        }
        if (!any) light = Color.White;
        var tint = light;
        if (Profile is { LightmapPresets.Count: > 0 } profile)
        {
            var darkness = profile.LightmapPresets[0].DarknessColor;
            float d = Math.Clamp(darkness.A, 0f, 1f);
            tint = light * (1 - d) + new Color(darkness.R, darkness.G, darkness.B) * d;
        }
        Tint = new Color(Math.Clamp(tint.R, 0f, 1f), Math.Clamp(tint.G, 0f, 1f), Math.Clamp(tint.B, 0f, 1f), 1f);
        // White changes nothing (point lights only bring back what darkness took): skip the pass.
        Effect.Enabled = Tint != Color.White;
        Attach();
        WritePointLights();
    }

    void WritePointLights()
    {
        var camera = Effect.Enabled && IsAttached ? _onCamera : null;
        var lights = IsAttached ? Light2D.GetEnabled(Engine) : [];
        PointLightCount = PointLightInputs.Gather(lights, camera, _lightPositions, _lightColors, out int leftOut);
        var material = MaterialFor(PointLightInputs.Slots(PointLightCount));
        material.SetColor(TintProperty, Tint);
        PointLightInputs.Write(material, _lightPositions, _lightColors, PointLightCount);
        Effect.Material = material;
        if (leftOut > 0 && !_warnedTooMany)
        {
            _warnedTooMany = true;
            Log.Warning($"{this}: the camera sees more than {PointLightInputs.Max} point lights; the pass draws the first {PointLightInputs.Max} enabled.");
        }
    }

    Material MaterialFor(int slots)
    {
        if (_materials[slots] is { } made) return made;
        var material = new Material(TintShader, "light tint");
        if (PointLightInputs.Keyword(slots) is { } keyword) material.EnableKeyword(keyword);
        return _materials[slots] = material;
    }

    void Attach()
    {
        if (!IsAttached) return;
        var camera = EngineObject.IsAlive(Camera) ? Camera : Engine.Rendering.MainCamera;
        if (ReferenceEquals(camera, _onCamera) && _effect != null) return;
        Detach();
        if (camera is null) return;
        camera.Effects.Add(Effect);
        _effect = Effect;
        _onCamera = camera;
    }

    void Detach()
    {
        if (_onCamera != null && _effect != null && EngineObject.IsAlive(_onCamera)) _onCamera.Effects.Remove(_effect);
        _onCamera = null;
        _effect = null;
    }

    protected override void OnEnabled() => _current = this;

    protected override void OnLateFrame() => ApplyProfile();

    protected override void OnDisabled()
    {
        Detach();
        if (ReferenceEquals(_current, this)) _current = null;
    }

    protected override void OnDestroyed()
    {
        Detach();
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
