/*
 * Gives the CUT_GRASS state its name and inherits everything else from CollectingState.
 */
namespace Meadowkin.Shell;

public sealed class SMBCutGrass : CollectingState
{
    public override string name => SMBName.CUT_GRASS;
}
