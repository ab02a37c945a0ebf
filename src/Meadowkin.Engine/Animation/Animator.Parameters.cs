/*
 * Stores an animator's parameter values and gives access to them by name or by hash.
 * BindParameters sizes and fills the value array from a controller; the public overloads then lead
 * to one private method per type, which asks Find for an index and reads or writes that slot.
 * Setters call Invalidate after a successful write. A failed lookup warns, changes nothing and
 * makes getters return 0 or false.
 */
namespace Meadowkin.Engine;

// Parameter values, one flat array per animator in the controller's parameter order.
public sealed partial class Animator
{
    /// <summary>
    /// Float parameters use F; Int, Bool and Trigger use I, with 0 as false or unset. The fields do
    /// not overlap, so writing one never changes the other.
    /// </summary>
    struct Value
    {
        public float F;
        public int I;
    }

    ControllerParameter[] _parameters = [];
    Value[] _values = [];

    /// <summary>
    /// Starts from a fresh array, so values set under the previous binding are lost, even when the
    /// same controller is bound again.
    /// </summary>
    void BindParameters(AnimatorController? controller)
    {
        if (controller is null)
        {
            _parameters = [];
            _values = [];
            return;
        }
        _parameters = controller.ParameterArray;
        _values = new Value[_parameters.Length];
        for (int i = 0; i < _parameters.Length; i++)
        {
            var p = _parameters[i];
            // Defaults are floats: a Float of 0.5 stays 0.5, an Int of 3.7 is cut to 3, and a Bool
            // of 1 becomes 1. A Trigger's default is ignored, so it starts unset.
            if (p.Type == AnimatorParameterType.Float) _values[i].F = p.DefaultValue;
            else if (p.Type != AnimatorParameterType.Trigger) _values[i].I = (int)p.DefaultValue;
        }
    }

    /// <summary>
    /// The name overloads hash the name on each call and pass it along only for warnings; the hash
    /// overloads skip that work, and their warnings show the hash in hex unless the parameter is
    /// known.
    /// </summary>
    public void SetFloat(string name, float value) => SetFloat(NameHash.Of(name), value, name);
    public void SetFloat(int hash, float value) => SetFloat(hash, value, null);
    public float GetFloat(string name) => GetFloat(NameHash.Of(name), name);
    public float GetFloat(int hash) => GetFloat(hash, null);

    public void SetInteger(string name, int value) => SetInteger(NameHash.Of(name), value, name);
    public void SetInteger(int hash, int value) => SetInteger(hash, value, null);
    public int GetInteger(string name) => GetInteger(NameHash.Of(name), name);
    public int GetInteger(int hash) => GetInteger(hash, null);

    public void SetBool(string name, bool value) => SetBool(NameHash.Of(name), value, name);
    public void SetBool(int hash, bool value) => SetBool(hash, value, null);
    public bool GetBool(string name) => GetBool(NameHash.Of(name), name);
    public bool GetBool(int hash) => GetBool(hash, null);

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or until reset.</summary>
    public void SetTrigger(string name) => SetTrigger(NameHash.Of(name), true, name);
    public void SetTrigger(int hash) => SetTrigger(hash, true, null);
    public void ResetTrigger(string name) => SetTrigger(NameHash.Of(name), false, name);
    public void ResetTrigger(int hash) => SetTrigger(hash, false, null);

    /// <summary>
    /// Tests existence only, whatever the type, and does not warn, so it suits probing for optional
    /// parameters.
    /// </summary>
    public bool HasParameter(int hash) => Hot.Controller != null && Hot.Controller.ParameterIndex(hash) >= 0;

    void SetFloat(int hash, float value, string? name)
    {
        int i = Find(hash, AnimatorParameterType.Float, name);
        if (i < 0) return;
        _values[i].F = value;
        // Runs after the write, and also when the new value equals the old one.
        Invalidate();
    }

    float GetFloat(int hash, string? name)
    {
        int i = Find(hash, AnimatorParameterType.Float, name);
        return i >= 0 ? _values[i].F : 0f;
    }

    void SetInteger(int hash, int value, string? name)
    {
        int i = Find(hash, AnimatorParameterType.Int, name);
        if (i < 0) return;
        _values[i].I = value;
        Invalidate();
    }

    int GetInteger(int hash, string? name)
    {
        int i = Find(hash, AnimatorParameterType.Int, name);
        // A stored 0 and a failed lookup look the same to the caller; HasParameter tells a missing
        // parameter apart.
        return i >= 0 ? _values[i].I : 0;
    }

    void SetBool(int hash, bool value, string? name)
    {
        int i = Find(hash, AnimatorParameterType.Bool, name);
        if (i < 0) return;
        _values[i].I = value ? 1 : 0;
        Invalidate();
    }

    bool GetBool(int hash, string? name)
    {
        int i = Find(hash, AnimatorParameterType.Bool, name);
        return i >= 0 && _values[i].I != 0;
    }

    /// <summary>
    /// Setting and resetting share this path. Setting a trigger twice leaves it at 1, so triggers
    /// do not count up.
    /// </summary>
    void SetTrigger(int hash, bool value, string? name)
    {
        int i = Find(hash, AnimatorParameterType.Trigger, name);
        if (i < 0) return;
        _values[i].I = value ? 1 : 0;
        Invalidate();
    }

    /// <summary>The parameter's index, or −1 after a warning (once per parameter) that it is missing or of another type.</summary>
    int Find(int hash, AnimatorParameterType type, string? name)
    {
        if (Hot.Controller is null)
        {
            WarnOnce(hash, 2, $"{this}: cannot use parameter '{name ?? Hex(hash)}': the animator has no controller.");
            return -1;
        }
        // The index comes from the current controller but is used on the arrays filled by
        // BindParameters, so both must belong to the same controller. After a controller change,
        // bind before any access.
        int i = Hot.Controller.ParameterIndex(hash);
        if (i < 0)
        {
            WarnOnce(hash, 2, $"{this}: controller '{Hot.Controller.Name}' has no parameter '{name ?? Hex(hash)}'.");
            return -1;
        }
        // Types must match exactly, with no conversion: GetFloat on an Int holding 3 warns and
        // returns 0, and SetBool cannot set a Trigger.
        if (_parameters[i].Type != type)
        {
            WarnOnce(hash, 3, $"{this}: parameter '{_parameters[i].Name}' of controller '{Hot.Controller.Name}' is a {_parameters[i].Type}, not a {type}.");
            return -1;
        }
        return i;
    }
}
