using CsCheck;

namespace Meadowkin.Scripting.Tests;

/// <summary>
/// Damaged copies of the shipped rules: each is either refused with a message or accepted and loaded.
/// Nothing else may come out of the verifier or the loader, and nothing may hang.
/// </summary>
public class MutationTests
{
    // A fixed seed on one thread, so a run repeats case for case; CsCheck prints the seed of a failing case and shrinks it.
    static readonly string Seed = new PCG(23, 2023).ToString();
    const int Cases = 3000;

    /// <summary>A few bytes overwritten anywhere in the image, and now and then the image cut short.</summary>
    static Gen<(int Offset, byte Value)[]> Edits(int length) =>
        Gen.Select(Gen.Int[0, length - 1], Gen.Byte).Array[1, 6];

    [Fact]
    public void Mutated_shipped_rules_are_refused_with_a_message_or_load()
    {
        var original = Fixture.Bytes("HotFix");
        var gen = Gen.Select(Edits(original.Length), Gen.Int[0, 19], Gen.Int[64, original.Length - 1]);
        int refused = 0, loaded = 0;
        var run = Task.Run(() => Check.Sample(gen, ((int Offset, byte Value)[] edits, int cutChance, int cut) =>
        {
            var image = (byte[])original.Clone();
            foreach (var (offset, value) in edits) image[offset] = value;
            if (cutChance == 0) image = image[..cut];
            var domain = new ScriptDomain("mutant");
            try
            {
                domain.LoadAssembly(image, "HotFix.bytes");
                Interlocked.Increment(ref loaded);
            }
            catch (ScriptAssemblyRefusedException e)
            {
                Assert.NotEmpty(e.Offences);
                Interlocked.Increment(ref refused);
            }
            catch (ScriptAssemblyException e)
            {
                Assert.StartsWith("HotFix.bytes ", e.Message);
                Interlocked.Increment(ref refused);
            }
            finally
            {
                domain.Unload();
            }
        }, seed: Seed, iter: Cases, threads: 1));
        Assert.True(run.Wait(TimeSpan.FromMinutes(3)), $"the mutated images did not all finish within three minutes (seed {Seed})");
        run.GetAwaiter().GetResult();
        // Both outcomes occur, so the cases reach the checks rather than all failing at the first header byte.
        Assert.True(refused > Cases / 10 && loaded > 0, $"refused {refused}, loaded {loaded} of {Cases}");
    }
}
