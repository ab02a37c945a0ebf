/*
 * The two sides share the skeleton's parent indices but no pose: the armatures advance their clip
 * on every call, while the plain loop recomputes fixed random angles. Setup fills both, and the
 * engine is never ticked here, so only direct Advance calls move the armatures. The plain arrays
 * are laid out armature by armature, bone j of armature k at k * Bones + j.
 */
using BenchmarkDotNet.Attributes;
using Meadowkin.Engine;
using Meadowkin.Platform;

namespace Meadowkin.Bench.Platform;

/// <summary>
/// One animation step of 2,000 armatures of 20 bones playing a clip that keys every bone, against the same
/// 40,000 bone transforms (angle to sine and cosine, local matrix, times the parent) in a plain loop over arrays.
/// </summary>
[MemoryDiagnoser]
public class ArmatureUpdateBenchmarks
{
    const int Count = 2_000;
    const float Dt = 1f / 60f;
    Meadowkin.Engine.Engine _engine = null!;
    Armature[] _armatures = null!;

    // The plain loop's inputs and outputs.
    float[] _x = null!, _y = null!, _rot = null!, _sx = null!, _sy = null!;
    /// <summary>
    /// World matrix per bone: a point maps to x' = a*x + c*y + tx and y' = b*x + d*y + ty.
    /// </summary>
    float[] _a = null!, _b = null!, _c = null!, _d = null!, _tx = null!, _ty = null!;
    /// <summary>
    /// One skeleton's worth of entries serves all armatures; a negative value marks a bone without
    /// a parent.
    /// </summary>
    int[] _parent = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Meadowkin.Engine.Engine(new HeadlessBackend(Dt));
        var data = BenchArmature.Make();
        _armatures = new Armature[Count];
        for (int i = 0; i < Count; i++)
        {
            var a = new SceneObject(_engine, $"a{i}").AddComponent<Armature>();
            a.Data = data;
            a.Enabled = false;
            a.Animation.Play("swing");
            // Start times are spread over [0, 1): armature 100 gets 1.3 % 1, about 0.3 s.
            a.Advance(i * 0.013f % 1f);
            _armatures[i] = a;
        }

        int n = Count * BenchArmature.Bones;
        _x = new float[n]; _y = new float[n]; _rot = new float[n]; _sx = new float[n]; _sy = new float[n];
        _a = new float[n]; _b = new float[n]; _c = new float[n]; _d = new float[n]; _tx = new float[n]; _ty = new float[n];
        _parent = new int[BenchArmature.Bones];
        var random = new System.Random(5);
        for (int i = 0; i < n; i++)
        {
            // Angles are degrees from -20 to 20, with unit scale and the same offset for every
            // bone.
            _x[i] = 0.12f; _y[i] = 0.01f; _rot[i] = random.NextSingle() * 40 - 20; _sx[i] = 1; _sy[i] = 1;
        }
        for (int i = 0; i < BenchArmature.Bones; i++) _parent[i] = data.Bones[i].Parent;
    }

    [Benchmark(Baseline = true)]
    public float PlainBoneTransforms()
    {
        var parent = _parent;
        int bones = BenchArmature.Bones;
        for (int k = 0; k < Count; k++)
        {
            int o = k * bones;
            for (int j = 0; j < bones; j++)
            {
                int i = o + j;
                var (sin, cos) = MathF.SinCos(_rot[i] * (MathF.PI / 180f));
                float a = cos * _sx[i], b = sin * _sx[i], c = -sin * _sy[i], d = cos * _sy[i];
                int p = parent[j];
                // Without a parent the local matrix already is the world matrix.
                if (p < 0)
                {
                    _a[i] = a; _b[i] = b; _c[i] = c; _d[i] = d; _tx[i] = _x[i]; _ty[i] = _y[i];
                    continue;
                }
                // The parent index becomes a position in the big arrays: parent 3 of armature 2 is
                // 3 + 40 = 43. Parents must come before their children in the skeleton, or this
                // would read the matrix left by the previous run.
                p += o;
                float pa = _a[p], pb = _b[p], pc = _c[p], pd = _d[p];
                _a[i] = pa * a + pc * b;
                _b[i] = pb * a + pd * b;
                _c[i] = pa * c + pc * d;
                _d[i] = pb * c + pd * d;
                // The offset is turned by the parent before its position is added. Under a parent
                // at 90 degrees (pa 0, pb 1, pc -1, pd 0), the offset (0.12, 0.01) becomes (-0.01,
                // 0.12).
                _tx[i] = pa * _x[i] + pc * _y[i] + _tx[p];
                _ty[i] = pb * _x[i] + pd * _y[i] + _ty[p];
            }
        }
        // Returning the last bone's position gives BenchmarkDotNet a result to consume.
        return _tx[^1];
    }

    [Benchmark]
    public int ArmatureAdvance()
    {
        var armatures = _armatures;
        // Time carries over between calls, so successive runs measure different moments of the
        // clip.
        for (int i = 0; i < armatures.Length; i++) armatures[i].Advance(Dt);
        return armatures.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
