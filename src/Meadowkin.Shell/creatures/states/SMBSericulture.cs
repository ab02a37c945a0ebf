/*
 * Plays the COLLECT clip under the SERICULTURE name through OneClipState.
 */
namespace Meadowkin.Shell;

public sealed class SMBSericulture : OneClipState
{
    public override string name => SMBName.SERICULTURE;
    protected override string Clip => "COLLECT";
}
