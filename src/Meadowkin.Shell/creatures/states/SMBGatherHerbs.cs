/*
 * Gives the GATHER_HERBS state its name; its clip handling comes from CollectingState.
 */
namespace Meadowkin.Shell;

public sealed class SMBGatherHerbs : CollectingState
{
    public override string name => SMBName.GATHER_HERBS;
}
