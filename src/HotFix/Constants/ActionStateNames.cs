using Meadowkin.Shell;

namespace HotFix;

/// <summary>The thirty action state names of the shell, in its order; what the tables may name and what a run counts.</summary>
public static class ActionStateNames
{
    public static readonly string[] All =
    [
        SMBName.REST, SMBName.RELAX, SMBName.MOVE, SMBName.SLEEP, SMBName.ATTACK, SMBName.WALK, SMBName.DIE,
        SMBName.CUT_GRASS, SMBName.FELL, SMBName.MINE, SMBName.GATHER_HERBS, SMBName.SALT, SMBName.GATHER,
        SMBName.SERICULTURE, SMBName.MINE_EARTH, SMBName.COLLECT, SMBName.EXPLORE, SMBName.EXPLORE_OUT, SMBName.FISH,
        SMBName.FARM, SMBName.BUILD, SMBName.TEACH, SMBName.STUDY, SMBName.RESEARCH, SMBName.RESEARCH_SUB,
        SMBName.ENTER_DEFENCE, SMBName.ROLL, SMBName.BARK, SMBName.STATIONED, SMBName.WORK,
    ];

    public static bool IsState(string name) => Array.IndexOf(All, name) >= 0;
}
