using Meadowkin.Engine;
using Meadowkin.Platform.Catalog;
using Meadowkin.Platform.Channel;
using Meadowkin.Shell;

namespace Meadowkin.Testing;

/// <summary>
/// What the rules' tests and the village benchmarks share of a launch in this process: the process-wide state a
/// new process would start with, and waiting for a content operation while the engine ticks.
/// </summary>
internal static class LaunchHarness
{
    /// <summary>No loader, registry or channel state, as in a new process.</summary>
    public static void ResetProcess()
    {
        CodeLoader.ResetForTests();
        Meadowkin.Shell.Singleton.ResetForTests();
        ChannelSdk.ResetForTests();
    }

    /// <summary>Ticks until the operation is done; null when it succeeded (and is released), else what went wrong.</summary>
    public static string? Await(Meadowkin.Engine.Engine engine, ContentOperation op, double frame, string what, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!op.IsDone && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            engine.Tick(frame);
        }
        if (op.Status != OperationStatus.Succeeded) return $"{what}: {op.Status} {op.OperationException?.Message}";
        op.Release();
        return null;
    }
}
