/*
 * Plays the COLLECT clip under the SALT name, as SMBFish does.
 */
namespace Meadowkin.Shell;

public sealed class SMBSalt : OneClipState
{
    public override string name => SMBName.SALT;
    protected override string Clip => "COLLECT";
}
