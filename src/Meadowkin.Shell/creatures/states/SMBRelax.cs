namespace Meadowkin.Shell;

/// <summary>Plays no clip of its own; only the enter and exit bookkeeping.</summary>
public sealed class SMBRelax : SMBBase
{
    public override string name => SMBName.RELAX;
}
