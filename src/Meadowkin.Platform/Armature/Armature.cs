using System.Numerics;
using System.Runtime.CompilerServices;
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
    // Local pose (with the sine and cosine of its rotation) and world (armature space) transform per
    // bone, side by side for the cache: x' = A·x + C·y + Tx, y' = B·x + D·y + Ty. Segment is where the
    // bone is in the clip's segments (−1: not keyed); Moved tells the children that this pose changed the bone.
    struct BonePose
    {
        public float X, Y, Rot, ScaleX, ScaleY, Sin, Cos;
        public float A, B, C, D, Tx, Ty;
        public int Segment;
        public bool Moved;
        // Rot changed since Sin and Cos were worked out.
        public bool Turned;
    }

    BonePose[] _pose = [];
    int[] _attachCursor = [], _colorCursor = [];
    int[] _shown = [];
    Color[] _slotColor = [];
    // Per attachment of every slot (see ArmatureData.AttachmentStart): the sprite and its corners in bone space.
    Sprite?[] _sprites = [];
    Vector2[] _corners = [];
    // Per slot: its shown picture's corners in the armature's space, worked out with the bounds once per pose.
    Vector2[] _placed = [];
    int _spriteVersion = -1;
    Vector2 _min, _max;
    bool _hasBounds;
    bool _poseDirty = true;
    // The clip or the data changed: every bone starts over (cursors and transforms).
    bool _poseReset = true;
    bool _slotsDirty = true;
    ArmatureEventListener? _complete, _loopComplete, _frameEvent;
    readonly ArmatureEvent _event = new();

    public Armature()
    {
        Animation = new ArmatureAnimation(this);
        _event.Armature = this;
    }

    public ArmatureAnimation Animation { get; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX
    {
        get => _flipX;
        set
        {
            if (value == _flipX) return;
            _flipX = value;
            _hasBounds = false;
        }
    }

    bool _flipX;
    /// <summary>Advance by real time instead of scaled time.</summary>
    public bool UseUnscaledTime { get; set; }

    public ArmatureData? Data
    {
        get => _data;
        set
        {
            _data = value;
            int bones = value?.Bones.Count ?? 0, slots = value?.Slots.Count ?? 0;
            _pose = new BonePose[bones];
            _shown = new int[slots];
            _slotColor = new Color[slots];
            int attachments = value?.AttachmentCount ?? 0;
            _sprites = new Sprite?[attachments];
            _corners = new Vector2[attachments * 4];
            // Made at the first draw: armatures that are only posed keep their poses close together.
            _placed = [];
            _spriteVersion = -1;
            int slotTracks = 0;
            if (value != null)
                foreach (var clip in value.Clips) slotTracks = Math.Max(slotTracks, clip.SlotTracks.Length);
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
        _poseReset = true;
        _slotsDirty = true;
        Array.Clear(_attachCursor);
        Array.Clear(_colorCursor);
    }

    /// <summary>Samples the clip at its current time: bones, then slots.</summary>
    void Pose()
    {
        _poseDirty = false;
        var data = _data!;
        var setup = data.Setup;
        var pose = _pose;
        var clip = Animation.CurrentClip;
        // Slots go back to their set-up only when a clip keys them or the clip changed.
        if (_slotsDirty || (clip != null && clip.SlotTracks.Length > 0))
        {
            data.DefaultShown.AsSpan().CopyTo(_shown);
            data.DefaultColors.AsSpan().CopyTo(_slotColor);
            _slotsDirty = false;
        }

        float t = Animation.CurrentTime;
        bool reset = _poseReset;
        if (reset)
        {
            _poseReset = false;
            var first = clip?.FirstSegment;
            for (int i = 0; i < pose.Length; i++)
            {
                pose[i].Segment = first is null ? -1 : first[i];
                // NaN equals no angle, so every bone works out its sine and cosine again.
                pose[i].Rot = float.NaN;
                pose[i].Turned = false;
            }
        }
        PoseBones(setup, pose, clip, t, reset);
        if (clip != null)
        {
            var slotTracks = clip.SlotTracks;
            for (int k = 0; k < slotTracks.Length; k++) SampleSlot(slotTracks[k], t, ref _attachCursor[k], ref _colorCursor[k]);
        }
        _hasBounds = false;
    }

    /// <summary>The key at or before <paramref name="t"/>; −1 before the first. Time mostly runs forward, so start from the last answer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Seek(float[] times, float t, ref int cursor)
    {
        int k = cursor;
        if ((uint)k >= (uint)times.Length || times[k] > t) k = 0;
        while (k + 1 < times.Length && times[k + 1] <= t) k++;
        cursor = k;
        return times[k] <= t ? k : -1;
    }

    /// <summary>
    /// The clip's segment at <paramref name="t"/> (or the set-up pose) for every bone, then the world
    /// transforms, parents first. A bone that is not keyed or sits in a held segment changes only when the
    /// clip changes or it comes to that segment; one that moved neither itself nor through its parent keeps
    /// its world transform, and one whose angle stayed keeps its sine and cosine. Bones keyed together share
    /// their segments' eased fraction, worked out once for a run of them. Sampling runs in a pass
    /// of its own, without calls, so the processor overlaps many bones' key blends; sine, cosine and the
    /// world transform follow in the second.
    /// </summary>
    static void PoseBones(BoneSetup[] setup, BonePose[] pose, ArmatureClip? clip, float t, bool reset)
    {
        var segments = clip?.Segments ?? [];
        var tables = clip?.CurveTables ?? [];
        int lastEase = -1;
        float lastFraction = 0;
        for (int i = 0; i < pose.Length && i < setup.Length; i++)
        {
            ref var q = ref pose[i];
            int c = q.Segment;
            if (c < 0)
            {
                // Not keyed: the set-up pose, which changes only with the clip.
                q.Moved = reset;
                if (!reset) continue;
                ref readonly var s = ref setup[i];
                q.X = s.X; q.Y = s.Y; q.ScaleX = s.ScaleX; q.ScaleY = s.ScaleY;
                if (s.Rotation == q.Rot) continue;
                q.Rot = s.Rotation;
                q.Turned = true;
                continue;
            }
            bool arrived = reset;
            ref readonly var g = ref segments[c];
            if (t < g.Start || t >= g.End)
            {
                q.Segment = c = SeekSegment(segments, c, t);
                g = ref segments[c];
                arrived = true;
            }
            // A held segment poses the bone as it did the frame before, unless the bone just came to it.
            if (g.InverseSpan == 0 && !arrived)
            {
                q.Moved = false;
                continue;
            }
            float f = lastFraction;
            if (g.Ease != lastEase)
            {
                f = (t - g.Start) * g.InverseSpan;
                if (g.Curve >= 0) f = Curve.EvaluateTable(tables, g.Curve, f);
                lastEase = g.Ease;
                lastFraction = f;
            }
            q.X = g.X + g.DX * f;
            q.Y = g.Y + g.DY * f;
            q.ScaleX = g.ScaleX + g.DScaleX * f;
            q.ScaleY = g.ScaleY + g.DScaleY * f;
            q.Moved = true;
            float rot = g.Rotation + g.DRotation * f;
            if (rot == q.Rot) continue;
            q.Rot = rot;
            q.Turned = true;
        }
        for (int i = 0; i < pose.Length && i < setup.Length; i++)
        {
            ref var q = ref pose[i];
            int parent = setup[i].Parent;
            if (!q.Moved)
            {
                if (parent < 0 || !pose[parent].Moved) continue;
                q.Moved = true;
            }
            float sin, cos;
            if (q.Turned)
            {
                // Used from registers: reading them back from the pose would wait on the stores.
                (sin, cos) = MathF.SinCos(q.Rot * (MathF.PI / 180f));
                q.Sin = sin;
                q.Cos = cos;
                q.Turned = false;
            }
            else
            {
                sin = q.Sin;
                cos = q.Cos;
            }
            float a = cos * q.ScaleX, b = sin * q.ScaleX, c = -sin * q.ScaleY, d = cos * q.ScaleY;
            if (parent < 0)
            {
                q.A = a; q.B = b; q.C = c; q.D = d; q.Tx = q.X; q.Ty = q.Y;
                continue;
            }
            ref readonly var p = ref pose[parent];
            q.A = p.A * a + p.C * b;
            q.B = p.B * a + p.D * b;
            q.C = p.A * c + p.C * d;
            q.D = p.B * c + p.D * d;
            q.Tx = p.A * q.X + p.C * q.Y + p.Tx;
            q.Ty = p.B * q.X + p.D * q.Y + p.Ty;
        }
    }

    /// <summary>The segment of the same track that holds <paramref name="t"/>, walking from <paramref name="c"/>.</summary>
    static int SeekSegment(BoneSegment[] segments, int c, float t)
    {
        while (t < segments[c].Start) c--;
        while (t >= segments[c].End) c++;
        return c;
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
        return new Vector2(_pose[i].Tx, _pose[i].Ty);
    }

    /// <summary>A bone's rotation in the armature's space, in degrees.</summary>
    public float GetBoneRotation(string bone)
    {
        int i = BoneIndex(bone);
        return MathF.Atan2(_pose[i].B, _pose[i].A) * (180f / MathF.PI);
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
                int at = data.AttachmentStart[s] + a;
                Sprite? sprite = null;
                if (att.Sprite != null && data.Sprites.TryGetValue(att.Sprite, out var found) && EngineObject.IsAlive(found)) sprite = found;
                _sprites[at] = sprite;
                var size = new Vector2(att.Width, att.Height);
                if (sprite != null && (size.X <= 0 || size.Y <= 0)) size = sprite.Size;
                var min = -att.Pivot * size;
                var max = min + size;
                var (sin, cos) = MathF.SinCos(att.Rotation * (MathF.PI / 180f));
                var offset = new Vector2(att.X, att.Y);
                Vector2 R(float x, float y) => new Vector2(cos * x - sin * y, sin * x + cos * y) + offset;
                var c = _corners;
                c[at * 4] = R(min.X, min.Y);
                c[at * 4 + 1] = R(max.X, min.Y);
                c[at * 4 + 2] = R(max.X, max.Y);
                c[at * 4 + 3] = R(min.X, max.Y);
            }
        }
        _hasBounds = false;
    }

    bool Visible(int s, int a, ArmatureData data) =>
        a >= 0 && (_sprites[data.AttachmentStart[s] + a] != null || data.SlotArray[s].AttachmentArray[a].Sprite is null);

    Vector2 Corner(int s, int a, int k)
    {
        var data = _data!;
        var p = _corners[(data.AttachmentStart[s] + a) * 4 + k];
        int bone = data.SlotArray[s].Bone;
        ref readonly var w = ref _pose[bone];
        float x = w.A * p.X + w.C * p.Y + w.Tx;
        float y = w.B * p.X + w.D * p.Y + w.Ty;
        return new Vector2(_flipX ? -x : x, y);
    }

    protected override bool TryGetLocalBounds(out Vector2 min, out Vector2 max)
    {
        if (_data is null)
        {
            min = max = default;
            return false;
        }
        Place();
        min = _min;
        max = _max;
        return _min.X <= _max.X;
    }

    /// <summary>Brings the pose, the sprites and the shown pictures' corners and bounds up to date.</summary>
    void Place()
    {
        if (_poseDirty) Pose();
        ResolveSprites();
        if (_hasBounds) return;
        var data = _data!;
        if (_placed.Length != data.SlotArray.Length * 4) _placed = new Vector2[data.SlotArray.Length * 4];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var slots = data.SlotArray;
        for (int s = 0; s < slots.Length; s++)
        {
            int a = _shown[s];
            if (!Visible(s, a, data)) continue;
            for (int k = 0; k < 4; k++)
            {
                var p = Corner(s, a, k);
                _placed[s * 4 + k] = p;
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        _min = min;
        _max = max;
        _hasBounds = true;
    }

    protected override void Draw(RenderSink sink)
    {
        var data = _data;
        if (data is null) return;
        Place();
        var slots = data.SlotArray;
        var placed = _placed;
        bool flip = _flipX;
        var tint = Color;
        for (int s = 0; s < slots.Length; s++)
        {
            int a = _shown[s];
            if (!Visible(s, a, data)) continue;
            var color = tint * _slotColor[s];
            if (color.A <= 0) continue;
            var sprite = _sprites[data.AttachmentStart[s] + a];
            var uv = sprite?.Uv ?? new Vector4(0, 0, 1, 1);
            // Mirroring swaps left and right so the quad keeps its winding.
            int at = s * 4;
            if (flip)
            {
                (uv.X, uv.Z) = (uv.Z, uv.X);
                sink.Quad(sprite?.Texture, uv, placed[at + 1], placed[at], placed[at + 3], placed[at + 2], color);
            }
            else sink.Quad(sprite?.Texture, uv, placed[at], placed[at + 1], placed[at + 2], placed[at + 3], color);
        }
    }

    public override string ToString() => IsAttached ? $"{SceneObject.Name} (Armature '{_data?.Name}')" : $"Armature '{_data?.Name}'";
}
