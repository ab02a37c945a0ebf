namespace Meadowkin.Shell;

/// <summary>Plays no clip of its own; only the enter and exit bookkeeping.</summary>
public sealed class SMBExploreOut : SMBBase
{
    public override string name => SMBName.EXPLORE_OUT;
}
