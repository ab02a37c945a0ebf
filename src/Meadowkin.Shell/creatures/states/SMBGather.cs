/*
 * Gives the GATHER state its name and inherits everything else from CollectingState.
 */
namespace Meadowkin.Shell;

public sealed class SMBGather : CollectingState
{
    public override string name => SMBName.GATHER;
}
