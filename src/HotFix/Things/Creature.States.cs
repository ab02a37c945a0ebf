using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>
/// The creature as the shell's action states see it: a skeleton that plays the states' clips, an animator
/// whose states carry the action-state behaviours, and the answers the states ask for by member name.
/// The script side switches state at once: the state asked for becomes current in the same call and the
/// animator follows on its next update. A walk or run that is to hand over to a state counts as switching
/// to that state too.
/// </summary>
public partial class Creature
{
    public Armature? m_armature;
    public Animator? m_animator;
    public TaskTreeComponent? m_tree;
    public Dictionary<string, SMBBase>? m_states;
    public float m_moveSpeed;
    public bool m_visible;
    public FACING m_facing;
    SMBBase? m_currSMB;
    SMBBase? m_previousSMB;

    /// <summary>
    /// Gives the creature its skeleton, its action states (every behaviour bound to this creature, keyed by
    /// state name) and its task tree; it starts resting, facing right.
    /// </summary>
    public void SetBody(ArmatureData body, AnimatorController states, TaskTreeAsset ai, float moveSpeed)
    {
        m_moveSpeed = moveSpeed;
        m_visible = true;
        // Made with the body, with room for a long way: a creature's first tasks and walks make nothing.
        m_errand = new Errand();
        m_way = new List<Vector2>(WayRoom);
        m_armature = SceneObject.AddComponent<Armature>();
        m_armature.Data = body;
        // A crowd of one kind should not step in time.
        var pace = SceneObject.AddComponent<ArmatureSpeed>();
        pace.min = 0.85f;
        pace.max = 1.15f;

        m_animator = SceneObject.AddComponent<Animator>();
        m_animator.Controller = states;
        m_states = new Dictionary<string, SMBBase>(StringComparer.Ordinal);
        var carrier = (ScriptBehaviour)Carrier!;
        foreach (var state in m_animator.GetBehaviours<SMBBase>())
        {
            state.Init(carrier);
            m_states[state.name] = state;
        }
        m_currSMB = FindSMB(SMBName.REST)
            ?? throw new InvalidDataException($"The animator controller '{states.Name}' of '{SceneObject.Name}' has no state '{SMBName.REST}' with the behaviour SMBRest.");
        SetFacing(FACING.RIGHT);
        UpdateOrderInlayer();

        m_tree = SceneObject.AddComponent<TaskTreeComponent>();
        m_tree.Asset = ai;
    }

    public Armature? armatureComponent => m_armature;

    /// <summary>The creature's task tree, where other creatures read its target list.</summary>
    public TaskTreeComponent? behaviorTree => m_tree;

    public bool visible
    {
        get => m_visible;
        set
        {
            m_visible = value;
            if (m_armature != null) m_armature.Enabled = value;
            // Hidden at a building is sheltering in it.
            if (!value && currThing?.instance is Building b) EnterShelter(b);
            else if (value) LeaveShelter();
            OnVisibleChanged(value);
            m_healthBar?.Show(this);
        }
    }

    protected virtual void OnVisibleChanged(bool visible) { }

    public SMBBase? currSMB => m_currSMB;

    /// <summary>The name of the current action state ("休息", "走路", ...), or empty before it has a body.</summary>
    public string currStateName => m_currSMB?.name ?? "";

    /// <summary>The state a walk or run hands over to on arrival; the current state's name otherwise.</summary>
    public string nextStateName =>
        m_currSMB is { } s && IsMovement(s.name) && s.nextSMBName.Length > 0 ? s.nextSMBName : currStateName;

    public SMBBase? previousSMB
    {
        get => m_previousSMB;
        set => m_previousSMB = value;
    }

    public ScriptBehaviour? currThing => m_currSMB?.m_thing;

    /// <summary>The tool the creature holds; animals hold none.</summary>
    public virtual object? tool => null;

    public SMBBase? FindSMB(string name) => m_states != null && m_states.TryGetValue(name, out var state) ? state : null;

    public static bool IsMovement(string state) => state == SMBName.WALK || state == SMBName.MOVE;

    /// <summary>
    /// With <paramref name="isCurrent"/>: whether <paramref name="name"/> is the current state ("work": whether
    /// the asking state, or else the current one, is a working state). Without: whether the creature is
    /// switching to it: it is current, or the walk under way hands over to it.
    /// </summary>
    public bool CheckCurrAndNextState(string name, bool isCurrent, SMBBase? asking)
    {
        if (m_currSMB is null) return false;
        if (name == SMBName.WORK)
        {
            if (isCurrent) return IsWork(asking?.name ?? m_currSMB.name);
            return IsWork(m_currSMB.name) || IsWork(nextStateName);
        }
        if (isCurrent) return name == m_currSMB.name;
        return name == m_currSMB.name || name == nextStateName;
    }

    /// <summary>The states in which this creature works at something.</summary>
    public virtual bool IsWork(string state) => state == SMBName.WORK;

    /// <summary>
    /// Makes <paramref name="state"/> current (rest when empty) with the work it does, standing the creature
    /// at <paramref name="position"/> when that is a real point. Asking for the current state again changes
    /// only its work, unless <paramref name="force"/> plays it from its start.
    /// </summary>
    public void TransitionTo(Vector3 position, string state, object? info, ScriptBehaviour? thing, int filter, bool force)
    {
        if (filter == SMB_FILTER.KEEP_WORK && m_currSMB != null && IsWork(m_currSMB.name) && !force) return;
        if (filter == SMB_FILTER.IGNORE_AT_WAR && DataCenter.inst.isAtWar && !force) return;
        var next = FindSMB(state.Length == 0 ? SMBName.REST : state)
            ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no action state '{state}'; its animator controller must have it.");
        if (float.IsFinite(position.X) && float.IsFinite(position.Y)) Transform.Position = position;
        next.m_info = info;
        next.m_thing = thing;
        if (ReferenceEquals(next, m_currSMB) && !force) return;
        m_currSMB = next;
        m_animator!.Play(next.name);
    }

    /// <summary>Plays a clip of the skeleton; a speed that is not a number plays at 1.</summary>
    public void SetAnimation(string action, int playTimes, float speed)
    {
        if (m_armature != null) m_armature.Animation.Play(action, playTimes, speed);
    }

    /// <summary>Resting plays its idle clip once; the creature idles on when it ends.</summary>
    public void UpdatePettyAction()
    {
        if (m_armature != null && m_armature.Animation.IsCompleted) m_armature.Animation.Play(ActionName.IDLE, 1, 1f);
    }

    public void SetFacing(FACING facing)
    {
        m_facing = facing;
        // The skeletons face right.
        if (m_armature != null) m_armature.FlipX = facing == FACING.LEFT;
    }

    /// <summary>Faces <paramref name="point"/>, unless it is straight above or below.</summary>
    public void Face(Vector3 point)
    {
        float dx = point.X - Transform.Position.X;
        if (dx < -1e-4f) SetFacing(FACING.LEFT);
        else if (dx > 1e-4f) SetFacing(FACING.RIGHT);
    }

    /// <summary>Faces the way the creature's last step went, or before its first step the way to the next point of its way.</summary>
    public void UpdateFacing()
    {
        if (!m_isMoving) return;
        float dx = m_lastStepX;
        if (dx == 0 && m_way != null && m_wayIndex < m_way.Count) dx = m_way[m_wayIndex].X - Transform.Position.X;
        if (dx < -1e-5f) SetFacing(FACING.LEFT);
        else if (dx > 1e-5f) SetFacing(FACING.RIGHT);
    }

    /// <summary>Lower on the map draws in front.</summary>
    public void UpdateOrderInlayer()
    {
        if (m_armature is null) return;
        int order = VillageMap.OrderAt(Transform.Position.Y);
        if (m_armature.SortingOrder == order) return;
        m_armature.SortingOrder = order;
        m_healthBar?.SetOrder(order);
        OnOrderChanged(order);
    }

    protected virtual void OnOrderChanged(int order) { }
}
