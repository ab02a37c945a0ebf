/*
 * Hands PetRoutineState the ROLL name and three clip names written out as literals.
 */
namespace Meadowkin.Shell;

public sealed class SMBRoll : PetRoutineState
{
    public override string name => SMBName.ROLL;
    protected override string Clip1 => "翻转1";
    protected override string Clip2 => "翻转2";
    protected override string Clip3 => "翻转3";
}
