using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>A dog's tricks: a bark on the spot, a roll a little way off, or (one time in three) nothing.</summary>
public static class PetTasks
{
    const float RollDistance = 1.2f;
    static readonly Vector3 Here = new Vector3(float.NegativeInfinity);

    public static void StartTrick(Creature pet)
    {
        switch (SharedRandom.Range(0, 3))
        {
            case 0:
                Bark(pet);
                break;
            case 1:
                var roll = (PetRoutineState)pet.FindSMB(SMBName.ROLL)!;
                var at = pet.Transform.Position;
                var to = new Vector3(at.X + (SharedRandom.Value < 0.5f ? -RollDistance : RollDistance), at.Y, 0);
                if (Spots.IsClearWay(pet, at, to)) roll.SetPos(to);
                else roll.pos = Here;
                pet.TransitionTo(Here, SMBName.ROLL, null, null, SMB_FILTER.NONE, false);
                break;
        }
    }

    static void Bark(Creature pet)
    {
        var bark = (PetRoutineState)pet.FindSMB(SMBName.BARK)!;
        bark.pos = Here;
        pet.TransitionTo(Here, SMBName.BARK, null, null, SMB_FILTER.NONE, false);
    }

    /// <summary>A trick runs until its routine has handed back to rest.</summary>
    public static TreeTaskStatus Trick(Creature pet)
    {
        var state = pet.currStateName;
        return state == SMBName.BARK || state == SMBName.ROLL ? TreeTaskStatus.Running : TreeTaskStatus.Success;
    }
}
