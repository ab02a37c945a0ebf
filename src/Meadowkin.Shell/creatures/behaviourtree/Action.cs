namespace BehaviourTree;

/// <summary>
/// Calls a callback and succeeds, or runs a step sequence one step per tick: the sequence's values are
/// the results, CONTINUE keeps it running, and its end is a success.
/// </summary>
public class Action : BTNode
{
    public System.Action? fn;
    public Func<IEnumerator<BT_STATE>>? stepsFactory;
    public IEnumerator<BT_STATE>? steps;

    // Refused when built: a missing callback would otherwise surface as a null reference deep in some tick.
    public Action(System.Action fn) => this.fn = fn ?? throw MissingCallback("An action", nameof(fn));

    public Action(Func<IEnumerator<BT_STATE>> stepsFactory) =>
        this.stepsFactory = stepsFactory ?? throw MissingCallback("A step action", nameof(stepsFactory));

    public override BT_STATE Tick()
    {
        if (fn != null)
        {
            fn();
            return BT_STATE.SUCCESS;
        }
        steps ??= stepsFactory!();
        if (!steps.MoveNext())
        {
            DropSteps();
            return BT_STATE.SUCCESS;
        }
        var result = steps.Current;
        if (result != BT_STATE.CONTINUE) DropSteps();
        return result;
    }

    void DropSteps()
    {
        steps?.Dispose();
        steps = null;
    }

    public override string ToString() => "Action : " + (fn?.Method ?? stepsFactory?.Method);
}

/// <summary>Calls a callback with one stored argument; always succeeds.</summary>
public class Action<T1> : BTNode
{
    public System.Action<T1>? fn;
    public T1 param;

    public Action(System.Action<T1>? fn, T1 param)
    {
        this.fn = fn;
        this.param = param;
    }

    public override BT_STATE Tick()
    {
        fn?.Invoke(param);
        return BT_STATE.SUCCESS;
    }

    public override string ToString() => "Action : " + fn?.Method + " Parameter : " + param;
}

/// <summary>Calls a callback with two stored arguments; always succeeds.</summary>
public class Action<T1, T2> : BTNode
{
    public System.Action<T1, T2>? fn;
    public T1 param1;
    public T2 param2;

    public Action(System.Action<T1, T2>? fn, T1 param1, T2 param2)
    {
        this.fn = fn;
        this.param1 = param1;
        this.param2 = param2;
    }

    public override BT_STATE Tick()
    {
        fn?.Invoke(param1, param2);
        return BT_STATE.SUCCESS;
    }

    public override string ToString() => "Action : " + fn?.Method + " Parameter1 : " + param1 + " Parameter2 : " + param2;
}

/// <summary>Calls a callback with three stored arguments; always succeeds.</summary>
public class Action<T1, T2, T3> : BTNode
{
    public System.Action<T1, T2, T3>? fn;
    public T1 param1;
    public T2 param2;
    public T3 param3;

    public Action(System.Action<T1, T2, T3>? fn, T1 param1, T2 param2, T3 param3)
    {
        this.fn = fn;
        this.param1 = param1;
        this.param2 = param2;
        this.param3 = param3;
    }

    public override BT_STATE Tick()
    {
        fn?.Invoke(param1, param2, param3);
        return BT_STATE.SUCCESS;
    }

    public override string ToString() =>
        "Action : " + fn?.Method + " Parameter1 : " + param1 + " Parameter2 : " + param2 + " Parameter3 : " + param3;
}
