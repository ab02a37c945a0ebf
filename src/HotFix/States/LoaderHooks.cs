using Meadowkin.Shell;

namespace HotFix;

/// <summary>Points the loader's five hooks at the game, and the registry's data centre at ours.</summary>
static class LoaderHooks
{
    public static void Install(Game game)
    {
        var loader = CodeLoader.Instance;
        loader.frameHook = game.Frame;
        loader.lateFrameHook = game.LateFrame;
        loader.fixedStepHook = game.FixedStep;
        loader.pauseHook = game.Pause;
        loader.quitHook = game.Quit;
        Meadowkin.Shell.Singleton.dataCenter = DataCenter.inst;
    }
}
