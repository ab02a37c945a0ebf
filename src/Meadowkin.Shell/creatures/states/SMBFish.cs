/*
 * Plays the COLLECT clip under the FISH name; no separate clip is used.
 */
namespace Meadowkin.Shell;

public sealed class SMBFish : OneClipState
{
    public override string name => SMBName.FISH;
    protected override string Clip => "COLLECT";
}
