using CsCheck;

namespace Meadowkin.Shell.Tests.Fuzzing;

/// <summary>
/// Runs a reader's property over a fixed number of generated inputs. Case i is drawn from the fixed seed and
/// stream i, so every run tries the same inputs and a failure names the case, its seed and its input. The
/// cases run on a thread of their own: one that does not finish within the time limit fails the test as a
/// hang instead of stalling the run, and each case may allocate only in proportion to its input.
/// </summary>
internal static class Fuzz
{
    public const ulong Seed = 0x4D45_4144_4F57_4B49;

    // MEADOWKIN_FUZZ_SCALE=20 runs twenty times the cases (and allows twenty times the time) for a deeper search by hand.
    static readonly int Scale = int.TryParse(Environment.GetEnvironmentVariable("MEADOWKIN_FUZZ_SCALE"), out int s) && s > 0 ? s : 1;

    static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(60 * Scale);

    // An ordinary secondary thread's stack: a reader that recurses over nested input must bound its depth
    // well within it, or the process dies of a stack overflow, which no handler can catch.
    const int StackBytes = 1 << 20;

    /// <summary>Runs <paramref name="property"/> on each case; state made by <paramref name="setup"/> on the fuzzing thread is passed in.</summary>
    public static void Check<TState, T>(Gen<T> gen, int cases, Func<TState> setup, Action<TState, T> property,
        Func<T, long> size, long bytesPerUnit = 256, long baseBytes = 8 << 20, Func<T, string>? describe = null)
    {
        describe ??= input => Describe(input);
        cases *= Scale;
        int current = -1;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            TState state = default!;
            try
            {
                state = setup();
                for (int i = 0; i < cases; i++)
                {
                    var input = gen.Generate(new PCG((uint)i, Seed), null, out _);
                    Volatile.Write(ref current, i);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    try
                    {
                        property(state, input);
                    }
                    catch (Exception e)
                    {
                        failure = new FuzzFailure(Where(i) + $" threw {e.GetType().Name}: {e.Message}\ninput: {describe(input)}", e);
                        return;
                    }
                    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                    long budget = baseBytes + bytesPerUnit * size(input);
                    if (allocated > budget)
                    {
                        failure = new FuzzFailure(Where(i) + $" allocated {allocated:N0} bytes for an input of {size(input):N0}, more than its budget of {budget:N0}.\ninput: {describe(input)}");
                        return;
                    }
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                (state as IDisposable)?.Dispose();
            }
        }, StackBytes) { IsBackground = true, Name = "fuzz" };
        thread.Start();
        if (!thread.Join(TimeLimit))
            throw new FuzzFailure(Where(Volatile.Read(ref current)) + $" did not finish within {TimeLimit.TotalSeconds} s: a hang, or a reader far slower than its input warrants.");
        if (failure != null) throw failure;
    }

    public static void Check<T>(Gen<T> gen, int cases, Action<T> property, Func<T, long> size, long bytesPerUnit = 256, long baseBytes = 8 << 20) =>
        Check<object?, T>(gen, cases, () => null, (_, input) => property(input), size, bytesPerUnit, baseBytes);

    static string Where(int i) => $"Fuzz case {i} (seed 0x{Seed:X16}, stream {i})";

    static string Describe<T>(T input) => input switch
    {
        byte[] b => $"{b.Length} bytes: {Convert.ToHexString(b.AsSpan(0, Math.Min(b.Length, 256)))}{(b.Length > 256 ? "…" : "")}",
        string s => $"{s.Length} characters: {Quote(s)}",
        _ => input?.ToString() ?? "null",
    };

    static string Quote(string s)
    {
        var shown = s.Length > 2000 ? s[..2000] + "…" : s;
        return "\"" + shown.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\r", "\\r").Replace("\t", "\\t") + "\"";
    }
}

internal sealed class FuzzFailure(string message, Exception? inner = null) : Exception(message, inner);
