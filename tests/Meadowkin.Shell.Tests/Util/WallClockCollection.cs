namespace Meadowkin.Shell.Tests.Utilities;

/// <summary>Tests that set the process-wide wall clock or text-check settings run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WallClockCollection
{
    public const string Name = "wall clock";
}
