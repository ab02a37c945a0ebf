using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>
/// A skeleton on a scene object: plays clips of its <see cref="Data"/> (see <see cref="Animation"/>),
/// poses its bones in the frame's animation pass, and draws its slots' pictures in slot order as one
/// renderer (sorted with the others by sorting layer and order). <see cref="FlipX"/> mirrors it about its origin.
/// </summary>
public sealed class Armature : Renderer, IAnimated
{
    ArmatureData? _data;
    // Local pose and world (armature space) transforms per bone: x' = a·x + c·y + tx, y' = b·x + d·y + ty.
    float[] _x = [], _y = [], _rot = [], _sx = [], _sy = [];
    float[] _a = [], _b = [], _c = [], _d = [], _tx = [], _ty = [];
    int[] _boneCursor = [], _attachCursor = [], _colorCursor = [];
    int[] _shown = [];
    Color[] _slotColor = [];
    // Per slot and attachment: the sprite, its uv and its corners in bone space.
    Sprite?[][] _sprites = [];
    Vector2[][] _corners = [];
    int _spriteVersion = -1;
    Vector2 _min, _max;
    bool _hasBounds;
    bool _poseDirty = true;
    ArmatureEventListener? _complete, _loopComplete, _frameEvent;
    readonly ArmatureEvent _event = new();

    public Armature()
    {
        Animation = new ArmatureAnimation(this);
        _event.Armature = this;
    }

    public ArmatureAnimation Animation { get; }

    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    /// <summary>Advance by real time instead of scaled time.</summary>
    public bool UseUnscaledTime { get; set; }

    public ArmatureData? Data
    {
        get => _data;
        set
        {
            _data = value;
            int bones = value?.Bones.Count ?? 0, slots = value?.Slots.Count ?? 0;
            _x = new float[bones]; _y = new float[bones]; _rot = new float[bones]; _sx = new float[bones]; _sy = new float[bones];
            _a = new float[bones]; _b = new float[bones]; _c = new float[bones]; _d = new float[bones]; _tx = new float[bones]; _ty = new float[bones];
            _shown = new int[slots];
            _slotColor = new Color[slots];
            _sprites = new Sprite?[slots][];
            _corners = new Vector2[slots][];
            for (int s = 0; s < slots; s++)
            {
                int n = value!.SlotArray[s].Attachments.Count;
                _sprites[s] = new Sprite?[n];
                _corners[s] = new Vector2[n * 4];
            }
            _spriteVersion = -1;
            int boneTracks = 0, slotTracks = 0;
            if (value != null)
                foreach (var clip in value.Clips)
                {
                    boneTracks = Math.Max(boneTracks, clip.BoneTracks.Length);
                    slotTracks = Math.Max(slotTracks, clip.SlotTracks.Length);
                }
            _boneCursor = new int[boneTracks];
            _attachCursor = new int[slotTracks];
            _colorCursor = new int[slotTracks];
            Animation.Clear();
            ClipChanged();
        }
    }

    // Events.

    /// <summary>Listens to "complete", "loopComplete" or "frameEvent".</summary>
    public void AddEventListener(string type, ArmatureEventListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ref var slot = ref Listeners(type);
        slot += listener;
    }

    public void RemoveEventListener(string type, ArmatureEventListener listener)
    {
        ref var slot = ref Listeners(type);
        slot -= listener;
    }

    public bool HasEventListener(string type) => Listeners(type) != null;

    ref ArmatureEventListener? Listeners(string type)
    {
        switch (type)
        {
            case ArmatureEvent.Complete: return ref _complete;
            case ArmatureEvent.LoopComplete: return ref _loopComplete;
            case ArmatureEvent.FrameEvent: return ref _frameEvent;
            default:
                throw new ArgumentException($"{this}: armatures raise \"{ArmatureEvent.Complete}\", \"{ArmatureEvent.LoopComplete}\" and \"{ArmatureEvent.FrameEvent}\", not \"{type}\".", nameof(type));
        }
    }

    internal void Raise(string type, string clip, string name)
    {
        var listeners = Listeners(type);
        if (listeners is null) return;
        _event.Type = type;
        _event.ClipName = clip;
        _event.Name = name;
        try { listeners(type, _event); }
        catch (Exception e) { Log.Exception(e); }
    }

    // Animation.

    void IAnimated.Animate(float deltaTime, float unscaledDeltaTime) => Advance(UseUnscaledTime ? unscaledDeltaTime : deltaTime);

    protected override void OnEnabled() => Engine.Animation.Add(this);
    protected override void OnDisabled() => Engine.Animation.Remove(this);

    /// <summary>Plays on by <paramref name="deltaTime"/> seconds and poses the bones.</summary>
    public void Advance(float deltaTime)
    {
        if (_data is null) return;
        bool moving = Animation.IsPlaying;
        Animation.Advance(deltaTime);
        if (moving || _poseDirty) Pose();
    }

    internal void ClipChanged()
    {
        _poseDirty = true;
        Array.Clear(_boneCursor);
        Array.Clear(_attachCursor);
        Array.Clear(_colorCursor);
    }

    /// <summary>Samples the clip at its current time: bones, then slots.</summary>
    void Pose()
    {
        _poseDirty = false;
        var data = _data!;
        var bones = data.BoneArray;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            _x[i] = b.X; _y[i] = b.Y; _rot[i] = b.Rotation; _sx[i] = b.ScaleX; _sy[i] = b.ScaleY;
        }
        var slots = data.SlotArray;
        for (int s = 0; s < slots.Length; s++)
        {
            _shown[s] = slots[s].DefaultAttachment;
            _slotColor[s] = slots[s].Color;
        }

        var clip = Animation.CurrentClip;
        if (clip != null)
        {
            float t = Animation.CurrentTime;
            var tracks = clip.BoneTracks;
            for (int k = 0; k < tracks.Length; k++) SampleBone(tracks[k], t, ref _boneCursor[k]);
            var slotTracks = clip.SlotTracks;
            for (int k = 0; k < slotTracks.Length; k++) SampleSlot(slotTracks[k], t, ref _attachCursor[k], ref _colorCursor[k]);
        }

        for (int i = 0; i < bones.Length; i++)
        {
            var (sin, cos) = MathF.SinCos(_rot[i] * (MathF.PI / 180f));
            float a = cos * _sx[i], b = sin * _sx[i], c = -sin * _sy[i], d = cos * _sy[i];
            int p = bones[i].Parent;
            if (p < 0)
            {
                _a[i] = a; _b[i] = b; _c[i] = c; _d[i] = d; _tx[i] = _x[i]; _ty[i] = _y[i];
                continue;
            }
            float pa = _a[p], pb = _b[p], pc = _c[p], pd = _d[p];
            _a[i] = pa * a + pc * b;
            _b[i] = pb * a + pd * b;
            _c[i] = pa * c + pc * d;
            _d[i] = pb * c + pd * d;
            _tx[i] = pa * _x[i] + pc * _y[i] + _tx[p];
            _ty[i] = pb * _x[i] + pd * _y[i] + _ty[p];
        }
        _hasBounds = false;
    }

    /// <summary>The key at or before <paramref name="t"/>; −1 before the first. Time mostly runs forward, so start from the last answer.</summary>
    static int Seek(float[] times, float t, ref int cursor)
    {
        int k = cursor;
        if ((uint)k >= (uint)times.Length || times[k] > t) k = 0;
        while (k + 1 < times.Length && times[k + 1] <= t) k++;
        cursor = k;
        return times[k] <= t ? k : -1;
    }

    void SampleBone(BoneTrack track, float t, ref int cursor)
    {
        var times = track.Times;
        var v = track.Values;
        int k = Seek(times, t, ref cursor);
        int i = track.Bone;
        float x, y, r, sx, sy;
        if (k < 0 || k == times.Length - 1)
        {
            int o = (k < 0 ? 0 : k) * BoneTrack.Stride;
            x = v[o]; y = v[o + 1]; r = v[o + 2]; sx = v[o + 3]; sy = v[o + 4];
        }
        else
        {
            float f = track.Curves[k].Evaluate((t - times[k]) / (times[k + 1] - times[k]));
            int o = k * BoneTrack.Stride, n = o + BoneTrack.Stride;
            x = v[o] + (v[n] - v[o]) * f;
            y = v[o + 1] + (v[n + 1] - v[o + 1]) * f;
            r = v[o + 2] + (v[n + 2] - v[o + 2]) * f;
            sx = v[o + 3] + (v[n + 3] - v[o + 3]) * f;
            sy = v[o + 4] + (v[n + 4] - v[o + 4]) * f;
        }
        _x[i] += x; _y[i] += y; _rot[i] += r; _sx[i] *= sx; _sy[i] *= sy;
    }

    void SampleSlot(SlotTrack track, float t, ref int attachCursor, ref int colorCursor)
    {
        int s = track.Slot;
        if (track.AttachTimes.Length > 0)
        {
            int k = Seek(track.AttachTimes, t, ref attachCursor);
            _shown[s] = track.Attachments[k < 0 ? 0 : k];
        }
        var times = track.ColorTimes;
        if (times.Length == 0) return;
        int c = Seek(times, t, ref colorCursor);
        Color color;
        if (c < 0 || c == times.Length - 1) color = track.Colors[c < 0 ? 0 : c];
        else color = Color.LerpUnclamped(track.Colors[c], track.Colors[c + 1], track.ColorCurves[c].Evaluate((t - times[c]) / (times[c + 1] - times[c])));
        _slotColor[s] = _slotColor[s] * color;
    }

    // Reading the pose.

    /// <summary>A bone's position in the armature's space (before <see cref="FlipX"/>).</summary>
    public Vector2 GetBonePosition(string bone)
    {
        int i = BoneIndex(bone);
        return new Vector2(_tx[i], _ty[i]);
    }

    /// <summary>A bone's rotation in the armature's space, in degrees.</summary>
    public float GetBoneRotation(string bone)
    {
        int i = BoneIndex(bone);
        return MathF.Atan2(_b[i], _a[i]) * (180f / MathF.PI);
    }

    /// <summary>The attachment a slot shows now, or null.</summary>
    public string? GetShownAttachment(string slot)
    {
        var data = _data ?? throw new InvalidOperationException($"{this} has no data.");
        for (int s = 0; s < data.SlotArray.Length; s++)
            if (data.SlotArray[s].Name == slot) return _shown[s] < 0 ? null : data.SlotArray[s].AttachmentArray[_shown[s]].Name;
        throw new ArgumentException($"Armature '{data.Name}' has no slot '{slot}'.", nameof(slot));
    }

    public Color GetSlotColor(string slot)
    {
        var data = _data ?? throw new InvalidOperationException($"{this} has no data.");
        for (int s = 0; s < data.SlotArray.Length; s++)
            if (data.SlotArray[s].Name == slot) return _slotColor[s];
        throw new ArgumentException($"Armature '{data.Name}' has no slot '{slot}'.", nameof(slot));
    }

    int BoneIndex(string bone)
    {
        var data = _data ?? throw new InvalidOperationException($"{this} has no data.");
        if (_poseDirty) Pose();
        for (int i = 0; i < data.BoneArray.Length; i++)
            if (data.BoneArray[i].Name == bone) return i;
        throw new ArgumentException($"Armature '{data.Name}' has no bone '{bone}'.", nameof(bone));
    }

    // Drawing.

    /// <summary>Finds the sprites attachments name, again whenever the data's sprite table changes.</summary>
    void ResolveSprites()
    {
        var data = _data!;
        if (_spriteVersion == data.SpriteVersion) return;
        _spriteVersion = data.SpriteVersion;
        var slots = data.SlotArray;
        for (int s = 0; s < slots.Length; s++)
        {
            var atts = slots[s].AttachmentArray;
            for (int a = 0; a < atts.Length; a++)
            {
                var att = atts[a];
                Sprite? sprite = null;
                if (att.Sprite != null && data.Sprites.TryGetValue(att.Sprite, out var found) && EngineObject.IsAlive(found)) sprite = found;
                _sprites[s][a] = sprite;
                var size = new Vector2(att.Width, att.Height);
                if (sprite != null && (size.X <= 0 || size.Y <= 0)) size = sprite.Size;
                var min = -att.Pivot * size;
                var max = min + size;
                var (sin, cos) = MathF.SinCos(att.Rotation * (MathF.PI / 180f));
                var offset = new Vector2(att.X, att.Y);
                Vector2 R(float x, float y) => new Vector2(cos * x - sin * y, sin * x + cos * y) + offset;
                var c = _corners[s];
                c[a * 4] = R(min.X, min.Y);
                c[a * 4 + 1] = R(max.X, min.Y);
                c[a * 4 + 2] = R(max.X, max.Y);
                c[a * 4 + 3] = R(min.X, max.Y);
            }
        }
        _hasBounds = false;
    }

    bool Visible(int s, int a, ArmatureData data) =>
        a >= 0 && (_sprites[s][a] != null || data.SlotArray[s].AttachmentArray[a].Sprite is null);

    Vector2 Corner(int s, int a, int k)
    {
        var p = _corners[s][a * 4 + k];
        int bone = _data!.SlotArray[s].Bone;
        float x = _a[bone] * p.X + _c[bone] * p.Y + _tx[bone];
        float y = _b[bone] * p.X + _d[bone] * p.Y + _ty[bone];
        return new Vector2(FlipX ? -x : x, y);
    }

    protected override bool TryGetLocalBounds(out Vector2 min, out Vector2 max)
    {
        if (_data is null)
        {
            min = max = default;
            return false;
        }
        if (_poseDirty) Pose();
        ResolveSprites();
        if (!_hasBounds)
        {
            _min = new Vector2(float.MaxValue);
            _max = new Vector2(float.MinValue);
            var slots = _data.SlotArray;
            for (int s = 0; s < slots.Length; s++)
            {
                int a = _shown[s];
                if (!Visible(s, a, _data)) continue;
                for (int k = 0; k < 4; k++)
                {
                    var p = Corner(s, a, k);
                    _min = Vector2.Min(_min, p);
                    _max = Vector2.Max(_max, p);
                }
            }
            _hasBounds = true;
        }
        min = _min;
        max = _max;
        return _min.X <= _max.X;
    }

    protected override void Draw(RenderSink sink)
    {
        var data = _data;
        if (data is null) return;
        ResolveSprites();
        var slots = data.SlotArray;
        var tint = Color;
        for (int s = 0; s < slots.Length; s++)
        {
            int a = _shown[s];
            if (!Visible(s, a, data)) continue;
            var color = tint * _slotColor[s];
            if (color.A <= 0) continue;
            var sprite = _sprites[s][a];
            var uv = sprite?.Uv ?? new Vector4(0, 0, 1, 1);
            // Mirroring swaps left and right so the quad keeps its winding.
            if (FlipX) (uv.X, uv.Z) = (uv.Z, uv.X);
            sink.Quad(sprite?.Texture, uv,
                FlipX ? Corner(s, a, 1) : Corner(s, a, 0),
                FlipX ? Corner(s, a, 0) : Corner(s, a, 1),
                FlipX ? Corner(s, a, 3) : Corner(s, a, 2),
                FlipX ? Corner(s, a, 2) : Corner(s, a, 3), color);
        }
    }

    public override string ToString() => IsAttached ? $"{SceneObject.Name} (Armature '{_data?.Name}')" : $"Armature '{_data?.Name}'";
}
