/*
 * Plays the IDLE clip for STUDY with a play count of one.
 */
namespace Meadowkin.Shell;

public sealed class SMBStudy : OneClipState
{
    public override string name => SMBName.STUDY;
    protected override string Clip => "IDLE";
    protected override object PlayTimes => Boxes.One;
}
