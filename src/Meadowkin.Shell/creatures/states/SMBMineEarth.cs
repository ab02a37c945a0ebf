/*
 * Gives the MINE_EARTH state its name; unlike SMBMine it builds on CollectingState.
 */
namespace Meadowkin.Shell;

public sealed class SMBMineEarth : CollectingState
{
    public override string name => SMBName.MINE_EARTH;
}
