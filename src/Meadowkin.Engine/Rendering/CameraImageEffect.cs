namespace Meadowkin.Engine;

/// <summary>
/// Base of full-screen effects that live as components on a camera's object: it builds the material
/// <see cref="_Material"/> from <see cref="shader"/> and runs it as one of the camera's screen passes while it is
/// enabled. Each frame, before drawing, <see cref="UpdateImageInputs"/> lets the effect write its inputs.
/// Without a camera, a shader or a material the camera's image stays as it is.
/// </summary>
public abstract class CameraImageEffect : Behaviour
{
    ScreenEffect? _pass;
    Camera? _camera;
    string? _builtFrom;

    /// <summary>The GLSL 330 fragment shader file the material draws with; null or empty draws nothing.</summary>
    public string? shader;

    /// <summary>The material built from <see cref="shader"/>; null while there is none.</summary>
    protected Material? _Material
    {
        get
        {
            if (string.IsNullOrEmpty(shader)) return null;
            if (_material is null || _builtFrom != shader || _material.IsDestroyed)
            {
                _material = new Material(shader, GetType().Name);
                _builtFrom = shader;
            }
            return _material;
        }
    }

    Material? _material;

    /// <summary>The camera whose image this effect changes, or null.</summary>
    public Camera? TargetCamera => _camera;

    /// <summary>The pass on the camera while the effect is enabled with a material, else null.</summary>
    public ScreenEffect? Pass => _pass;

    /// <summary>Writes this frame's inputs into <paramref name="material"/>.</summary>
    protected abstract void UpdateImageInputs(Material material);

    protected internal override void OnEnabled() => Attach();

    protected internal override void OnLateFrame()
    {
        var material = _Material;
        if (material is null)
        {
            Detach();
            return;
        }
        if (_pass is null || !ReferenceEquals(_pass.Material, material)) Attach();
        UpdateImageInputs(material);
    }

    protected internal override void OnDisabled() => Detach();

    protected internal override void OnDestroyed() => Detach();

    void Attach()
    {
        Detach();
        var material = _Material;
        _camera = GetComponent<Camera>();
        if (material is null || _camera is null) return;
        _pass = new ScreenEffect(material);
        _camera.Effects.Add(_pass);
    }

    void Detach()
    {
        if (_pass != null && EngineObject.IsAlive(_camera)) _camera!.Effects.Remove(_pass);
        _pass = null;
    }
}
