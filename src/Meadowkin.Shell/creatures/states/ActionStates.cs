using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>The thirty action-state behaviours, which controller assets name by their class names.</summary>
public static class ActionStates
{
    /// <summary>Lets controller assets name every action state ("SMBWalk", ...); start-up calls it once for the shared table.</summary>
    public static void RegisterTypes(StateBehaviourRegistry? registry = null)
    {
        var r = registry ?? StateBehaviourRegistry.Shared;
        r.Register<SMBRest>();
        r.Register<SMBRelax>();
        r.Register<SMBMove>();
        r.Register<SMBSleep>();
        r.Register<SMBAttack>();
        r.Register<SMBWalk>();
        r.Register<SMBDie>();
        r.Register<SMBCutGrass>();
        r.Register<SMBFell>();
        r.Register<SMBMine>();
        r.Register<SMBGatherHerbs>();
        r.Register<SMBSalt>();
        r.Register<SMBGather>();
        r.Register<SMBSericulture>();
        r.Register<SMBMineEarth>();
        r.Register<SMBCollect>();
        r.Register<SMBExplore>();
        r.Register<SMBExploreOut>();
        r.Register<SMBFish>();
        r.Register<SMBFarm>();
        r.Register<SMBBuild>();
        r.Register<SMBTeach>();
        r.Register<SMBStudy>();
        r.Register<SMBResearch>();
        r.Register<SMBResearchSub>();
        r.Register<SMBEnterDefence>();
        r.Register<SMBRoll>();
        r.Register<SMBBark>();
        r.Register<SMBStationed>();
        r.Register<SMBWork>();
    }
}
