namespace Meadowkin.Engine;

/// <summary>A sound the headless backend was asked to play: what, how loud, looping or not, and in which frame.</summary>
public sealed record PlayedSound(int Voice, string Clip, float Volume, bool Loop, long Frame, AudioChannel Channel = AudioChannel.Sound)
{
    /// <summary>The volume it has now (set while it played).</summary>
    public float Volume { get; internal set; } = Volume;

    public bool Stopped { get; internal set; }
}
