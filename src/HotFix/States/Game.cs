using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The game's state machine, made on first use. Making it sets the loader's hooks, so from then on the
/// frame loop, pause and quit reach the current state. Across a live reload of the rules it hands the village
/// over to the new rules (<see cref="HandOverState"/>, <see cref="TakeOverState"/>).
/// </summary>
public sealed partial class Game
{
    static Game? s_instance;

    GameState? m_current;

    public static Game Instance => s_instance ??= new Game();

    Game() => LoaderHooks.Install(this);

    public GameState? currentState => m_current;

    /// <summary>Leaves the current state, then enters <paramref name="state"/>.</summary>
    public void TransitionTo(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var previous = m_current;
        m_current = null;
        previous?.End();
        m_current = state;
        state.Begin();
    }

    /// <summary>The current state when it is a <typeparamref name="T"/>, else null.</summary>
    public T? GetCurrentState<T>() where T : class => m_current as T;

    internal void Frame()
    {
        FUIBase.PressBackOnTop(Meadowkin.Engine.Engine.Current.Input);
        m_current?.OnFrame();
    }
    internal void LateFrame() => m_current?.OnLateFrame();
    internal void FixedStep() => m_current?.OnFixedStep();
    internal void Pause(bool paused) => m_current?.OnPause(paused);
    internal void Quit() => m_current?.OnQuit();
}
