/*
 * Supplies the state name and three clips with which PetRoutineState runs its routine.
 */
namespace Meadowkin.Shell;

public sealed class SMBBark : PetRoutineState
{
    public override string name => SMBName.BARK;
    protected override string Clip1 => "吠叫1";
    protected override string Clip2 => "吠叫2";
    protected override string Clip3 => "吠叫3";
}
