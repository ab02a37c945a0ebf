using System.Numerics;
using System.Runtime.InteropServices;
using Meadowkin.Engine;

namespace Meadowkin.Shell;

public static partial class Util
{
    /// <summary>A percent chance; with <paramref name="isMaxProb"/> the chance itself is first drawn from 0 to prob.</summary>
    public static bool Probability(int prob, bool isMaxProb = false)
    {
        if (isMaxProb) prob = SharedRandom.Range(0, prob + 1);
        return SharedRandom.Range(0, 100) < prob;
    }

    /// <summary>A fractional chance in [0, 1]; exactly 1 is certain without a draw.</summary>
    public static bool ProbabilityFloat(float prob) => prob == 1f || SharedRandom.Range(0f, 1f) <= prob;

    /// <summary>An index drawn in proportion to its weight; −1 for a missing or empty list or when every weight is 0.</summary>
    public static int RandomByWeight(int[]? weights) => weights is null ? -1 : PickByWeight(weights);

    public static int RandomByWeight(List<int>? weights) => weights is null ? -1 : PickByWeight(CollectionsMarshal.AsSpan(weights));

    static int PickByWeight(ReadOnlySpan<int> weights)
    {
        if (weights.Length == 0) return -1;
        // In 64 bits: two weights of int.MaxValue would wrap a 32-bit total and never draw the second.
        long total = 0;
        foreach (int w in weights) total += w;
        long r = SharedRandom.Range(0L, total);
        long running = 0;
        for (int i = 0; i < weights.Length; i++)
        {
            running += weights[i];
            if (running > r) return i;
        }
        return -1;
    }

    /// <summary>
    /// Splits <paramref name="sum"/> into whole shares in proportion to <paramref name="weights"/>; the lost
    /// fractions are carried between calls in <paramref name="redundancies"/>. A bad argument gives an empty
    /// list and leaves the carries as they were.
    /// </summary>
    public static List<int> GetNumByWeight(int sum, List<int>? weights, ref List<float>? redundancies)
    {
        var result = new List<int>();
        if (sum <= 0 || weights is null || redundancies is null || redundancies.Count != weights.Count) return result;
        float total = 0;
        foreach (int w in weights) total += w;
        if (total <= 0) return result;
        for (int i = 0; i < weights.Count; i++)
        {
            float a = weights[i] / total * sum + redundancies[i];
            float whole = MathF.Truncate(a);
            result.Add((int)whole);
            redundancies[i] = a - whole;
        }
        return result;
    }

    /// <summary>The origin with a draw in [−spread, spread] added on each axis whose spread is positive.</summary>
    public static Vector3 RandomPos(float originalX, float randX, float originalY, float randY, float originalZ, float randZ)
    {
        if (randX > 0) originalX += SharedRandom.Range(-randX, randX);
        if (randY > 0) originalY += SharedRandom.Range(-randY, randY);
        if (randZ > 0) originalZ += SharedRandom.Range(-randZ, randZ);
        return new Vector3(originalX, originalY, originalZ);
    }
}
