/*
 * Plays the IDLE clip for TEACH with a play count of one.
 */
namespace Meadowkin.Shell;

public sealed class SMBTeach : OneClipState
{
    public override string name => SMBName.TEACH;
    protected override string Clip => "IDLE";
    protected override object PlayTimes => Boxes.One;
}
