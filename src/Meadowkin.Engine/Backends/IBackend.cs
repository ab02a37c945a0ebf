namespace Meadowkin.Engine;

/// <summary>What the engine needs of the machine: frame timing, input, drawing. Desktop and headless implement it.</summary>
public interface IBackend : IDisposable
{
    string Name { get; }

    /// <summary>Called once by the engine's constructor.</summary>
    void Attach(Engine engine);

    /// <summary>Blocks until the next frame is due and returns the seconds it took.</summary>
    double WaitForNextFrame();

    /// <summary>Moves this frame's window events, keys, pointer and text into <see cref="Engine.Input"/>.</summary>
    void PollInput(Engine engine);

    /// <summary>Draws the scene through every camera, then full-screen effects and overlays.</summary>
    void Draw(Engine engine);

    bool CloseRequested { get; }
}

/// <summary>A backend that owns the system clipboard.</summary>
public interface IClipboardBackend
{
    string GetClipboardText();
    void SetClipboardText(string text);
}
