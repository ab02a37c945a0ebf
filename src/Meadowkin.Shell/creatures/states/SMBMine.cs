/*
 * Plays the MINE clip for the MINE state through OneClipState.
 */
namespace Meadowkin.Shell;

public sealed class SMBMine : OneClipState
{
    public override string name => SMBName.MINE;
    protected override string Clip => "MINE";
}
