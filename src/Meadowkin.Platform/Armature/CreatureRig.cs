using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>Shorthands for building the generated creatures: limbs of one bone, slot and attachment, and keyed clips.</summary>
internal static class CreatureRig
{
    public static readonly Curve Smooth = Curve.Bezier(0.42f, 0, 0.58f, 1);

    /// <summary>A bone with one slot whose attachment (named after the slot) shows <paramref name="sprite"/>.</summary>
    public static void Part(ArmatureBuilder b, string bone, string slot, string sprite, Color color,
        float x, float y, float width, float height, float rotation = 0)
    {
        var s = b.AddSlot(slot, bone, slot);
        s.Color = color;
        s.Add(slot, sprite, width, height, x, y, rotation);
    }

    public static void Bone(ArmatureBuilder b, string name, string? parent, float x, float y, float rotation = 0) =>
        b.AddBone(name, parent, x, y, rotation);

    /// <summary>Rotation keys: time, degrees, time, degrees, ... eased smoothly.</summary>
    public static void Rot(ClipDefinition clip, string bone, params float[] keys) => Keys(clip, bone, keys, 0);

    public static void MoveX(ClipDefinition clip, string bone, params float[] keys) => Keys(clip, bone, keys, 1);

    public static void MoveY(ClipDefinition clip, string bone, params float[] keys) => Keys(clip, bone, keys, 2);

    public static void ScaleY(ClipDefinition clip, string bone, params float[] keys) => Keys(clip, bone, keys, 3);

    /// <summary>Adds keys of one channel to the bone's timeline, merging with keys of other channels at the same times.</summary>
    static void Keys(ClipDefinition clip, string bone, float[] pairs, int channel)
    {
        var timeline = clip.BoneTimelines.Find(t => t.Bone == bone) ?? clip.Bone(bone);
        for (int i = 0; i + 1 < pairs.Length; i += 2)
        {
            float t = pairs[i], v = pairs[i + 1];
            int at = timeline.Keys.FindIndex(k => k.Time == t);
            var key = at >= 0 ? timeline.Keys[at] : new BoneKey(t, 0, 0, 0, 1, 1, Smooth, timeline.Where);
            key = channel switch
            {
                0 => key with { Rotation = v },
                1 => key with { X = v },
                2 => key with { Y = v },
                _ => key with { ScaleY = v },
            };
            if (at >= 0) timeline.Keys[at] = key;
            else
            {
                timeline.Keys.Add(key);
                timeline.Keys.Sort((a, c) => a.Time.CompareTo(c.Time));
            }
        }
    }

    /// <summary>Shows an attachment of a slot for the whole clip (null hides the slot).</summary>
    public static void Show(ClipDefinition clip, string slot, string? attachment) => clip.Slot(slot).Attach(0, attachment);
}
