namespace Meadowkin.Engine;

// Playing states by name, what a layer shows, and this animator's state behaviours.
public sealed partial class Animator
{
    static readonly StateBehaviour[] NoBehaviours = [];

    /// <summary>
    /// Switches to a state at the next update: its behaviours are entered, then the old state's exited.
    /// <paramref name="layer"/> −1 takes the first layer that has the state. A state that does not exist
    /// is reported as a warning and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) =>
        Request(NameHash.Of(stateName), stateName, layer, normalizedTime, 0f);

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) =>
        Request(stateHash, null, layer, normalizedTime, 0f);

    /// <summary>Like <see cref="Play(string, int, float)"/>, through a transition of <paramref name="durationSeconds"/>.</summary>
    public void CrossFade(string stateName, float durationSeconds, int layer = -1, float normalizedTime = 0f) =>
        Request(NameHash.Of(stateName), stateName, layer, normalizedTime, durationSeconds);

    public void CrossFade(int stateHash, float durationSeconds, int layer = -1, float normalizedTime = 0f) =>
        Request(stateHash, null, layer, normalizedTime, durationSeconds);

    void Request(int hash, string? name, int layer, float normalizedTime, float fade)
    {
        if (Hot.Controller is null)
        {
            WarnOnce(hash, 1, $"{this}: cannot play '{name ?? Hex(hash)}': the animator has no controller.");
            return;
        }
        if (!(fade >= 0) || float.IsInfinity(fade)) fade = 0;
        if (!(normalizedTime >= 0) || float.IsInfinity(normalizedTime)) normalizedTime = 0;
        if (layer >= Hot.LayerCount || layer < -1) throw LayerOutOfRange(layer);
        int from = layer < 0 ? 0 : layer, to = layer < 0 ? Hot.LayerCount - 1 : layer;
        for (int li = from; li <= to; li++)
        {
            var state = _controllerLayers[li].FindState(hash);
            if (state is null) continue;
            ref var d = ref _details[li];
            d.Request = state.Index;
            d.RequestTime = normalizedTime;
            d.RequestFade = fade;
            Layer(li).Due = double.NegativeInfinity;
            return;
        }
        string where = layer < 0 ? "any layer" : $"layer '{_controllerLayers[layer].Name}'";
        WarnOnce(hash, 1, $"{this}: controller '{Hot.Controller.Name}' has no state '{name ?? Hex(hash)}' in {where}; the animator stays where it is.");
    }

    public StateInfo GetCurrentStateInfo(int layer)
    {
        ref var l = ref LayerAt(layer);
        return new StateInfo(l.CurrentState, NormalizedTime(layer), Hot.Speed);
    }

    /// <summary>The state a running transition leads to; the empty info when the layer is not in a transition.</summary>
    public StateInfo GetNextStateInfo(int layer)
    {
        if (LayerAt(layer).Next < 0) return default;
        ref var d = ref _details[layer];
        var next = d.NextState!;
        return new StateInfo(next, d.NextOffset + (float)((Hot.Time - d.NextStart) * next.Rate), Hot.Speed);
    }

    public bool IsInTransition(int layer) => LayerAt(layer).Next >= 0;

    /// <summary>How far the running transition is, 0 to 1; 0 when there is none.</summary>
    public float GetTransitionProgress(int layer)
    {
        if (LayerAt(layer).Next < 0) return 0f;
        ref var d = ref _details[layer];
        return d.Duration <= 0 ? 1f : Math.Clamp((float)((Hot.Time - d.NextStart) / d.Duration), 0f, 1f);
    }

    /// <summary>True when the layer has a state whose full-path or short-name hash is <paramref name="stateHash"/>.</summary>
    public bool HasState(int layer, int stateHash)
    {
        if (Hot.Controller is null || (uint)layer >= (uint)Hot.LayerCount) return false;
        return _controllerLayers[layer].FindState(stateHash) != null;
    }

    public int GetLayerIndex(string name) => Hot.Controller?.LayerIndex(name) ?? -1;

    public string GetLayerName(int layer)
    {
        LayerAt(layer);
        return _controllerLayers[layer].Name;
    }

    ref LayerState LayerAt(int layer)
    {
        ref var hot = ref Hot;
        if ((uint)layer >= (uint)hot.LayerCount) throw LayerOutOfRange(layer);
        return ref layer == 0 ? ref hot.First : ref _more[layer - 1];
    }

    ArgumentOutOfRangeException LayerOutOfRange(int layer) => new(nameof(layer), layer,
        Hot.Controller is null ? $"{this} has no controller, so no layers." : $"{this}: controller '{Hot.Controller.Name}' has {Hot.LayerCount} layer(s).");

    /// <summary>Every behaviour of type <typeparamref name="T"/> on any state of any layer, in layer and state order.</summary>
    public T[] GetBehaviours<T>() where T : class
    {
        var list = new List<T>();
        GetBehaviours(list);
        return [.. list];
    }

    public void GetBehaviours<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var b in _behaviours)
            if (b is T t) results.Add(t);
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t) return t;
        return null;
    }

    /// <summary>The behaviours of one state of this animator, in the order the controller lists them.</summary>
    public IReadOnlyList<StateBehaviour> GetStateBehaviours(int layer, int stateHash)
    {
        LayerAt(layer);
        var state = _controllerLayers[layer].FindState(stateHash);
        return state is null ? NoBehaviours : new ArraySegment<StateBehaviour>(_behaviours, state.BehaviourStart, state.BehaviourCount);
    }
}
