/*
 * Plays the IDLE clip for RESEARCH with a play count of one.
 */
namespace Meadowkin.Shell;

public sealed class SMBResearch : OneClipState
{
    public override string name => SMBName.RESEARCH;
    protected override string Clip => "IDLE";
    protected override object PlayTimes => Boxes.One;
}
