/*
 * Plays the FELL clip for the FELL state through OneClipState.
 */
namespace Meadowkin.Shell;

public sealed class SMBFell : OneClipState
{
    public override string name => SMBName.FELL;
    protected override string Clip => "FELL";
}
