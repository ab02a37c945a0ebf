using Meadowkin.Engine;
using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>
/// Plays a skeleton at a random time scale in [<see cref="min"/>, <see cref="max"/>], drawn again after
/// every completed loop, so that a crowd of the same creature does not move in step.
/// </summary>
public sealed class ArmatureSpeed : Behaviour
{
    public Armature? m_aramature;
    public float max = 1f;
    public float min = 1f;

    // Made once: the handler is added and removed by identity.
    ArmatureEventListener? _randomSpeed;

    protected override void OnFirstFrame()
    {
        m_aramature = SceneObject.GetComponent<Armature>();
        if (m_aramature is null) return;
        m_aramature.AddEventListener(ArmatureEvent.LoopComplete, _randomSpeed ??= RandomSpeed);
        m_aramature.Animation.TimeScale = GetSpeed();
    }

    /// <summary>A time scale drawn from [min, max]; exactly 0 plays at 1.</summary>
    public float GetSpeed()
    {
        float speed = SharedRandom.Range(min, max);
        return speed == 0f ? 1f : speed;
    }

    /// <summary>The skeleton's loop-complete handler.</summary>
    public void RandomSpeed(string type, ArmatureEvent eventObject)
    {
        if (EngineObject.IsAlive(m_aramature)) m_aramature!.Animation.TimeScale = GetSpeed();
    }

    protected override void OnDestroyed()
    {
        if (m_aramature != null && _randomSpeed != null) m_aramature.RemoveEventListener(ArmatureEvent.LoopComplete, _randomSpeed);
    }
}
