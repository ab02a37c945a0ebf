/*
 * Gives the COLLECT state its name; its clip handling comes from CollectingState.
 */
namespace Meadowkin.Shell;

public sealed class SMBCollect : CollectingState
{
    public override string name => SMBName.COLLECT;
}
