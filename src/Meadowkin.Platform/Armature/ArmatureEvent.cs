namespace Meadowkin.Platform;

/// <summary>
/// What an armature tells its listeners: the event type ("complete", "loopComplete" or "frameEvent"), the
/// clip, and for frame events the event's name. The armature reuses one object: read it during the call.
/// </summary>
public sealed class ArmatureEvent
{
    public const string Complete = "complete";
    public const string LoopComplete = "loopComplete";
    public const string FrameEvent = "frameEvent";

    public string Type { get; internal set; } = "";
    public string ClipName { get; internal set; } = "";
    /// <summary>The frame event's name; empty for the completion events.</summary>
    public string Name { get; internal set; } = "";
    public Armature Armature { get; internal set; } = null!;

    public override string ToString() => Name.Length > 0 ? $"{Type} '{Name}' of '{ClipName}'" : $"{Type} of '{ClipName}'";
}

/// <summary>A listener of an armature's events: the event type, then the event.</summary>
public delegate void ArmatureEventListener(string type, ArmatureEvent e);
