using System.Numerics;

namespace Meadowkin.Engine;

public enum ParticleShape { Point, Box, Circle }

public enum SimulationSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,
    /// <summary>Particles stay where they were born when the emitter moves.</summary>
    World,
}

/// <summary>
/// A small emitter: particles are born at <see cref="Rate"/> per second inside <see cref="Shape"/>, fly off
/// at a speed in a direction cone, fall with <see cref="Gravity"/>, shrink or grow and change colour over
/// their life, and die at the end of their lifetime. It advances in the animation pass and draws its
/// particles as one renderer, all quads of one texture, so they go to the screen as one batch. Its random
/// numbers are its own (<see cref="Seed"/>), apart from the game's.
/// </summary>
public sealed class ParticleSystem : Renderer, IAnimated
{
    float[] _x = [], _y = [], _vx = [], _vy = [], _age = [], _life = [], _size = [], _rot = [], _spin = [];
    int _count;
    float _emitDebt;
    uint _random;
    int _seed;
    bool _playPending;
    Vector2 _min, _max;

    public ParticleSystem() => Seed = (int)StableId * 7919;

    // Settings.
    public float Rate { get; set; } = 10f;
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Seconds of emission of one cycle; a looping system starts the next cycle at once.</summary>
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    /// <summary>Start playing at the first step after the system is enabled (unless told otherwise by then).</summary>
    public bool PlayOnEnable { get; set; } = true;
    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 1f;
    /// <summary>Direction of flight in degrees (90: up), and the width of the cone around it.</summary>
    public float Angle { get; set; } = 90f;
    public float Spread { get; set; }
    public Vector2 Gravity { get; set; }
    public float SizeMin { get; set; } = 0.1f;
    public float SizeMax { get; set; } = 0.1f;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSizeScale { get; set; } = 1f;
    public float RotationMin { get; set; }
    public float RotationMax { get; set; }
    /// <summary>Degrees per second.</summary>
    public float SpinMin { get; set; }
    public float SpinMax { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public ParticleShape Shape { get; set; } = ParticleShape.Point;
    /// <summary>Box size, or the circle's radius in x.</summary>
    public Vector2 ShapeSize { get; set; } = Vector2.One;
    public SimulationSpace Space { get; set; } = SimulationSpace.Local;
    /// <summary>The particles' picture; null draws solid squares.</summary>
    public Texture2D? Texture { get; set; }
    public bool UseUnscaledTime { get; set; }
    /// <summary>Setting it restarts the system's random sequence.</summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = (uint)value | 1u;
        }
    }

    // State.
    public bool IsPlaying { get; private set; }
    public bool IsEmitting { get; private set; }
    public int ParticleCount => _count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time { get; private set; }

    /// <summary>Starts emitting (from the start of a cycle unless it was already playing).</summary>
    public void Play()
    {
        if (!IsPlaying) Time = 0;
        _playPending = false;
        IsPlaying = true;
        IsEmitting = true;
    }

    /// <summary>Stops emitting; living particles fly on unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        _playPending = false;
        if (clear) Clear();
        if (_count == 0) IsPlaying = false;
    }

    public void Clear()
    {
        _count = 0;
        _emitDebt = 0;
    }

    /// <summary>Adds <paramref name="count"/> particles at once (as many as fit).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>
    /// Runs the system forward by <paramref name="time"/> seconds at once, as though it had been playing that
    /// long: from the beginning when <paramref name="restart"/> (particles cleared, random numbers reseeded), in
    /// steps of the engine's fixed step when <paramref name="fixedTimeStep"/> (else in one step), with the
    /// systems of child objects when <paramref name="withChildren"/>. A system that was not playing starts.
    /// </summary>
    public void Simulate(float time, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        if (withChildren)
        {
            var all = new List<ParticleSystem>();
            SceneObject.GetComponentsInChildren(all, includeInactive: true);
            foreach (var p in all) p.SimulateOne(time, restart, fixedTimeStep);
        }
        else SimulateOne(time, restart, fixedTimeStep);
    }

    void SimulateOne(float time, bool restart, bool fixedTimeStep)
    {
        if (restart)
        {
            Clear();
            IsPlaying = false;
            Seed = _seed;
        }
        Play();
        if (!(time > 0)) return;
        float step = fixedTimeStep && IsAttached ? Engine.Clock.FixedDeltaTime : time;
        if (!(step > 0)) step = time;
        float left = time;
        while (left > 1e-6f)
        {
            float dt = MathF.Min(step, left);
            Advance(dt);
            left -= dt;
        }
    }

    internal override void Activated()
    {
        base.Activated();
        Engine.Animation.Add(this);
        _playPending = !IsPlaying;
    }

    internal override void Deactivated()
    {
        base.Deactivated();
        Engine.Animation.Remove(this);
    }

    void IAnimated.Animate(float deltaTime, float unscaledDeltaTime) => Advance(UseUnscaledTime ? unscaledDeltaTime : deltaTime);

    /// <summary>
    /// One step: living particles age, move and fall, and those past their lifetime die; then new ones are
    /// born for the time that passed.
    /// </summary>
    public void Advance(float deltaTime)
    {
        if (_playPending)
        {
            _playPending = false;
            if (PlayOnEnable) Play();
        }
        if (!(deltaTime > 0)) return;
        Ensure();
        var gravity = Gravity;
        for (int i = 0; i < _count; i++)
        {
            _age[i] += deltaTime;
            if (_age[i] >= _life[i])
            {
                RemoveAt(i);
                i--;
                continue;
            }
            _vx[i] += gravity.X * deltaTime;
            _vy[i] += gravity.Y * deltaTime;
            _x[i] += _vx[i] * deltaTime;
            _y[i] += _vy[i] * deltaTime;
            _rot[i] += _spin[i] * deltaTime;
        }

        if (IsEmitting)
        {
            float emitFor = deltaTime;
            Time += deltaTime;
            if (!Loop && Time >= Duration)
            {
                emitFor -= Time - Duration;
                IsEmitting = false;
            }
            else if (Loop && Duration > 0 && Time >= Duration) Time %= Duration;
            _emitDebt += MathF.Max(0, Rate) * MathF.Max(0, emitFor);
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                Spawn();
            }
        }
        if (!IsEmitting && _count == 0) IsPlaying = false;
        UpdateBounds();
    }

    void Ensure()
    {
        int max = Math.Max(0, MaxParticles);
        if (_x.Length == max) return;
        Array.Resize(ref _x, max); Array.Resize(ref _y, max); Array.Resize(ref _vx, max); Array.Resize(ref _vy, max);
        Array.Resize(ref _age, max); Array.Resize(ref _life, max); Array.Resize(ref _size, max);
        Array.Resize(ref _rot, max); Array.Resize(ref _spin, max);
        if (_count > max) _count = max;
    }

    void Spawn()
    {
        Ensure();
        if (_count >= _x.Length) return;
        int i = _count++;
        Vector2 at = Shape switch
        {
            ParticleShape.Box => new Vector2((Next() - 0.5f) * ShapeSize.X, (Next() - 0.5f) * ShapeSize.Y),
            ParticleShape.Circle => InCircle(ShapeSize.X),
            _ => Vector2.Zero,
        };
        if (Space == SimulationSpace.World && IsAttached)
        {
            var w = Transform.TransformPoint(new Vector3(at, 0));
            at = new Vector2(w.X, w.Y);
        }
        float angle = (Angle + (Next() - 0.5f) * Spread) * (MathF.PI / 180f);
        float speed = Between(SpeedMin, SpeedMax);
        var (sin, cos) = MathF.SinCos(angle);
        _x[i] = at.X;
        _y[i] = at.Y;
        _vx[i] = cos * speed;
        _vy[i] = sin * speed;
        _age[i] = 0;
        _life[i] = MathF.Max(1e-4f, Between(LifetimeMin, LifetimeMax));
        _size[i] = Between(SizeMin, SizeMax);
        _rot[i] = Between(RotationMin, RotationMax);
        _spin[i] = Between(SpinMin, SpinMax);
    }

    Vector2 InCircle(float radius)
    {
        float r = radius * MathF.Sqrt(Next());
        var (sin, cos) = MathF.SinCos(Next() * MathF.Tau);
        return new Vector2(cos * r, sin * r);
    }

    void RemoveAt(int i)
    {
        int last = --_count;
        _x[i] = _x[last]; _y[i] = _y[last]; _vx[i] = _vx[last]; _vy[i] = _vy[last];
        _age[i] = _age[last]; _life[i] = _life[last]; _size[i] = _size[last]; _rot[i] = _rot[last]; _spin[i] = _spin[last];
    }

    float Between(float min, float max) => min + (max - min) * Next();

    /// <summary>xorshift32 in [0, 1).</summary>
    float Next()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>A particle's age, position (local or world by <see cref="Space"/>) and size, for tests and tools.</summary>
    public (float Age, float Lifetime, Vector2 Position, float Size) GetParticle(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {_count} particles.");
        return (_age[index], _life[index], new Vector2(_x[index], _y[index]), SizeNow(index));
    }

    float SizeNow(int i) => _size[i] * (1f + (EndSizeScale - 1f) * (_age[i] / _life[i]));

    void UpdateBounds()
    {
        if (_count == 0) return;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < _count; i++)
        {
            float half = SizeNow(i) * 0.71f; // covers a rotated square
            var p = new Vector2(_x[i], _y[i]);
            min = Vector2.Min(min, p - new Vector2(half));
            max = Vector2.Max(max, p + new Vector2(half));
        }
        _min = min;
        _max = max;
    }

    protected internal override bool TryGetLocalBounds(out Vector2 min, out Vector2 max)
    {
        if (_count == 0)
        {
            min = max = default;
            return false;
        }
        if (Space == SimulationSpace.World)
        {
            // Bounds of the world box seen from the emitter.
            var toLocal = Transform.WorldToLocal;
            var a = Vector3.Transform(new Vector3(_min, 0), toLocal);
            var b = Vector3.Transform(new Vector3(_max.X, _min.Y, 0), toLocal);
            var c = Vector3.Transform(new Vector3(_max, 0), toLocal);
            var d = Vector3.Transform(new Vector3(_min.X, _max.Y, 0), toLocal);
            min = Vector2.Min(Vector2.Min(new(a.X, a.Y), new(b.X, b.Y)), Vector2.Min(new(c.X, c.Y), new(d.X, d.Y)));
            max = Vector2.Max(Vector2.Max(new(a.X, a.Y), new(b.X, b.Y)), Vector2.Max(new(c.X, c.Y), new(d.X, d.Y)));
            return true;
        }
        min = _min;
        max = _max;
        return true;
    }

    protected internal override void Draw(RenderSink sink)
    {
        var uv = new Vector4(0, 0, 1, 1);
        var texture = EngineObject.IsAlive(Texture) ? Texture : null;
        bool world = Space == SimulationSpace.World;
        var toLocal = world ? Transform.WorldToLocal : Matrix4x4.Identity;
        var start = StartColor;
        var end = EndColor;
        for (int i = 0; i < _count; i++)
        {
            float t = _age[i] / _life[i];
            var color = Color.LerpUnclamped(start, end, t);
            if (color.A <= 0) continue;
            float half = SizeNow(i) * 0.5f;
            var p = new Vector2(_x[i], _y[i]);
            if (world)
            {
                var l = Vector3.Transform(new Vector3(p, 0), toLocal);
                p = new Vector2(l.X, l.Y);
            }
            var (sin, cos) = MathF.SinCos(_rot[i] * (MathF.PI / 180f));
            var ax = new Vector2(cos, sin) * half;
            var ay = new Vector2(-sin, cos) * half;
            sink.Quad(texture, uv, p - ax - ay, p + ax - ay, p + ax + ay, p - ax + ay, color);
        }
    }
}
