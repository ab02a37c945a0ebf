using Meadowkin.Engine;
using Meadowkin.Platform;

namespace Meadowkin.Bench.Platform;

/// <summary>A 20-bone skeleton (a spine with two arms and two legs), a slot per bone, and a clip keying every bone.</summary>
internal static class BenchArmature
{
    public const int Bones = 20;

    public static ArmatureData Make(Sprite? sprite = null)
    {
        var b = new ArmatureBuilder("bench");
        b.AddBone("b0");
        for (int i = 1; i < Bones; i++)
        {
            // Four chains of five hang off the root and bone 5.
            string parent = i % 5 == 1 ? (i < 10 ? "b0" : "b5") : $"b{i - 1}";
            b.AddBone($"b{i}", parent, 0.12f, 0.02f * (i % 3), 15f * (i % 4) - 20f);
        }
        for (int i = 0; i < Bones; i++)
            b.AddSlot($"s{i}", $"b{i}", "a").Add("a", sprite is null ? null : "part", 0.14f, 0.05f, 0.07f);
        var clip = b.AddClip("swing", 1f);
        for (int i = 0; i < Bones; i++)
            clip.Bone($"b{i}").Key(0, -10, y: 0).Key(0.5f, 10, y: 0.02f, curve: Curve.Bezier(0.42f, 0, 0.58f, 1)).Key(1, -10, y: 0);
        clip.Event(0.5f, "mid");
        var data = b.Build();
        if (sprite != null) data.SetSprite("part", sprite);
        return data;
    }
}
