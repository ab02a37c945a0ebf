using Meadowkin.Engine;

namespace Meadowkin.Platform;

using Engine = Meadowkin.Engine.Engine;

/// <summary>
/// A running copy of a <see cref="TaskTreeAsset"/>: its own task objects and variables. Each
/// <see cref="Tick"/> runs the tree from the root to the tasks that are running, in one pass; a tree that
/// has finished stays finished unless <see cref="RestartWhenComplete"/>. Ticking allocates nothing.
/// </summary>
public sealed class TaskTree
{
    readonly TreeTask[] _tasks;
    readonly SharedVariable[] _variables;
    readonly Dictionary<string, SharedVariable> _byName = new(StringComparer.Ordinal);
    TreeTask? _executing;
    bool _awake;

    internal TaskTree(TaskTreeAsset asset, SceneObject? owner, Engine? engine)
    {
        Asset = asset;
        SceneObject = owner;
        Engine = engine;
        _variables = new SharedVariable[asset.Variables.Count];
        for (int i = 0; i < _variables.Length; i++)
        {
            var v = asset.Variables[i].CopyFresh();
            v.IsShared = true;
            v.Tree = this;
            _variables[i] = v;
            _byName[v.Name] = v;
        }
        _tasks = new TreeTask[asset.TaskCount];
        int next = 0;
        Root = Make(asset.Root, null, ref next);
    }

    public TaskTreeAsset Asset { get; }
    public SceneObject? SceneObject { get; }
    public Engine? Engine { get; }
    public TreeTask Root { get; }
    /// <summary>Every task, depth-first from the root; a task's <see cref="TreeTask.Id"/> is its index.</summary>
    public IReadOnlyList<TreeTask> Tasks => _tasks;
    public IReadOnlyList<SharedVariable> Variables => _variables;

    /// <summary>Inactive before the first tick, Running while it runs, then the root's result.</summary>
    public TreeTaskStatus Status { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Start over on the next tick after the root has finished.</summary>
    public bool RestartWhenComplete { get; set; }

    /// <summary>Scaled seconds since the engine started (0 without an engine).</summary>
    public double Time => Engine?.Clock.Time ?? 0;
    public float DeltaTime => Engine?.Clock.FrameDeltaTime ?? 0f;

    string Label => SceneObject is null ? $"task tree '{Asset.Name}'" : $"task tree '{Asset.Name}' on '{SceneObject.Name}'";

    TreeTask Make(TaskDefinition d, ParentTask? parent, ref int next)
    {
        var t = d.Create!();
        t.Tree = this;
        t.Id = next;
        t.FriendlyName = d.TypeName;
        t.Parent = parent;
        _tasks[next++] = t;
        foreach (var (member, value) in d.Values) member.SetValue(t, value);
        foreach (var (member, kind, value) in d.OwnVariables) member.SetValue(t, Own(kind, member.Name, value));
        foreach (var member in d.UnsetVariables)
            if (member.GetValue(t) is null) member.SetValue(t, Own(member.ValueType, member.Name, null));
        foreach (var (member, index) in d.TreeBindings) member.SetValue(t, _variables[index]);
        foreach (var (member, global) in d.GlobalBindings) member.SetValue(t, BindGlobal(d, member, global));
        if (t is ParentTask p)
        {
            p.ChildArray = new TreeTask[d.Children.Count];
            for (int i = 0; i < d.Children.Count; i++) p.ChildArray[i] = Make(d.Children[i], p, ref next);
        }
        return t;
    }

    SharedVariable Own(Type kind, string name, object? value)
    {
        var v = (SharedVariable)Activator.CreateInstance(kind)!;
        v.Name = name;
        if (value != null) v.ObjectValue = value;
        if (v is SharedSceneObject so) so.DefaultTree = this;
        return v;
    }

    /// <summary>A missing or mistyped global is reported and replaced by a variable of the task's own, so the tree still runs.</summary>
    SharedVariable BindGlobal(TaskDefinition d, AssetMember member, string name)
    {
        var global = Engine is null ? null : GlobalVariables.Of(Engine).GetVariable(name);
        if (global != null && member.ValueType.IsInstanceOfType(global)) return global;
        Log.Error(global is null
            ? $"{Label}: {d.Where}: {d.TypeName}.{member.Name} names the global variable '{name}', which does not exist; the task gets a variable of its own."
            : $"{Label}: {d.Where}: {d.TypeName}.{member.Name} needs a {member.ValueType.Name}, but global '{name}' is a {global.KindName}; the task gets a variable of its own.");
        return Own(member.ValueType.IsAbstract ? typeof(SharedString) : member.ValueType, member.Name, null);
    }

    public SharedVariable? GetVariable(string name) => _byName.GetValueOrDefault(name);

    public T? GetVariable<T>(string name) where T : SharedVariable => GetVariable(name) as T;

    public bool SetVariableValue(string name, object? value)
    {
        if (!_byName.TryGetValue(name, out var v)) return false;
        v.ObjectValue = value;
        return true;
    }

    /// <summary>Runs one tick; returns the tree's status afterwards.</summary>
    public TreeTaskStatus Tick()
    {
        if (IsPaused) return Status;
        if (Status is TreeTaskStatus.Success or TreeTaskStatus.Failure)
        {
            if (!RestartWhenComplete) return Status;
        }
        if (!_awake) Awake();
        try
        {
            Status = Execute(Root);
        }
        catch (Exception e)
        {
            Log.Error($"{Label}: task '{_executing?.FriendlyName}' #{_executing?.Id} failed and the tree stopped: {e}");
            StopRunning();
            Status = TreeTaskStatus.Failure;
        }
        return Status;
    }

    void Awake()
    {
        _awake = true;
        foreach (var t in _tasks) t.OnAwake();
    }

    /// <summary>Stops the running tasks (they get their end event) and starts over on the next tick.</summary>
    public void Restart()
    {
        StopRunning();
        IsPaused = false;
        Status = TreeTaskStatus.Inactive;
    }

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        foreach (var t in _tasks)
            if (t.Status == TreeTaskStatus.Running) t.OnPause(true);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        foreach (var t in _tasks)
            if (t.Status == TreeTaskStatus.Running) t.OnPause(false);
    }

    /// <summary>Gives every task its reset event (tasks return their settings to their defaults).</summary>
    public void ResetValues()
    {
        foreach (var t in _tasks) t.OnReset();
    }

    void StopRunning()
    {
        try { Abort(Root); }
        catch (Exception e) { Log.Error($"{Label}: a task failed while stopping: {e}"); }
    }

    internal TreeTaskStatus Execute(TreeTask t)
    {
        if (t.Status != TreeTaskStatus.Running)
        {
            t.Status = TreeTaskStatus.Running;
            _executing = t;
            t.OnStart();
        }
        _executing = t;
        var s = t.Run(this);
        if (s == TreeTaskStatus.Running) return s;
        // A task may only finish with success or failure; anything else counts as failure.
        if (s != TreeTaskStatus.Success) s = TreeTaskStatus.Failure;
        t.Status = s;
        _executing = t;
        t.OnEnd();
        return s;
    }

    /// <summary>Stops a running task and whatever runs under it.</summary>
    internal void Abort(TreeTask t)
    {
        if (t.Status != TreeTaskStatus.Running) return;
        if (t is ParentTask p) p.AbortChildren(this);
        t.Status = TreeTaskStatus.Inactive;
        _executing = t;
        t.OnEnd();
    }

    /// <summary>Tests a conditional again; true when its result differs from the one it last finished with.</summary>
    internal bool Changed(ConditionalTask c)
    {
        var last = c.Status;
        if (last is not (TreeTaskStatus.Success or TreeTaskStatus.Failure)) return false;
        _executing = c;
        var now = c.OnUpdate();
        return now != TreeTaskStatus.Running && now != last;
    }

    public override string ToString() => $"{Label}: {Status}";
}
