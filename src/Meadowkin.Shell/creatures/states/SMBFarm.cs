/*
 * Plays the PLOUGH clip, which SMBBuild also uses for field buildings.
 */
namespace Meadowkin.Shell;

public sealed class SMBFarm : OneClipState
{
    public override string name => SMBName.FARM;
    protected override string Clip => "PLOUGH";
}
