/*
 * Plays the IDLE clip for RESEARCH_SUB, with the same settings as SMBResearch.
 */
namespace Meadowkin.Shell;

public sealed class SMBResearchSub : OneClipState
{
    public override string name => SMBName.RESEARCH_SUB;
    protected override string Clip => "IDLE";
    protected override object PlayTimes => Boxes.One;
}
