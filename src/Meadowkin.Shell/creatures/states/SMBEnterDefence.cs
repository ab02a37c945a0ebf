/*
 * Plays the IDLE clip under the ENTER_DEFENCE name through OneClipState.
 */
namespace Meadowkin.Shell;

public sealed class SMBEnterDefence : OneClipState
{
    public override string name => SMBName.ENTER_DEFENCE;
    protected override string Clip => "IDLE";
}
