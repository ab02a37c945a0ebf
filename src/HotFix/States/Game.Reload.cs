using Meadowkin.Engine;

namespace HotFix;

// The shell calls these two by name when it reloads the rules in a running game.
public sealed partial class Game
{
    /// <summary>
    /// The village as its document (with its version), for the rules that come next; null when there is none (at
    /// the login, say). Then ends everything these rules made: the current state (which also saves the village),
    /// every window, the scene objects of the singletons, and what the login screen read.
    /// </summary>
    public byte[]? HandOverState()
    {
        var state = GetCurrentState<StateWorld>()?.HandOver();
        var previous = m_current;
        m_current = null;
        previous?.End();
        // The village's last save is written now, while these rules can still hear how it went.
        Engine.Current.Saves.WaitForWrites();
        MenuWindows.DisposeAll();
        FUIMain.DisposeAll();
        VillageSave.ForgetPeek();
        Singleton.End();
        var loader = Meadowkin.Shell.CodeLoader.Instance;
        loader.frameHook = loader.lateFrameHook = loader.fixedStepHook = loader.quitHook = null;
        loader.pauseHook = null;
        s_instance = null;
        Log.Info(state is null ? "##### Game - handed over without a village" : $"##### Game - handed over the village ({state.Length} bytes)");
        return state;
    }

    /// <summary>
    /// Starts where the old rules left off, as a launch does after the login: the tables and UI packages loaded
    /// again, the account still signed in, and the handed-over village entered (the login screen when there was
    /// none, or when it cannot be read).
    /// </summary>
    public void TakeOverState(object? state)
    {
        LoaderHooks.Install(this);
        var config = Config.inst;
        config.PreLoad();
        config.Load();
        FUIGame.inst.PreInit();
        FUIGame.inst.Init();
        DataCenter.inst.Resume();
        if (state is not byte[] bytes)
        {
            TransitionTo(new StateLogin());
            return;
        }
        SavedVillage village;
        var reader = VillageSave.ForSignedIn();
        try
        {
            village = reader.LoadHandedOver(bytes);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"The village handed over by the previous rules cannot be read by these ({e.Message}); the login screen is shown.");
            TransitionTo(new StateLogin());
            return;
        }
        finally
        {
            reader.Destroy();
        }
        TransitionTo(new StateWorld { handedOver = village });
        Log.Info($"##### Game - took over the village at {SavedVillage.DayText(village.info)}");
    }

    /// <summary>
    /// Begins a new village in place of the current one, which is kept as a backup ("village-old-N"); asks nothing.
    /// False when there is no village or the old one could not be kept (the player is told, and it goes on).
    /// </summary>
    public bool StartNewVillage() => GetCurrentState<StateWorld>()?.StartNewVillage() ?? false;
}
