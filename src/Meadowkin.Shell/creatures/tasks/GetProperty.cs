using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>
/// An action task that copies a property of a creature's script object into a variable of the tree:
/// converted to the variable's kind, or as the fraction value ÷ maximum when <c>isPercent</c>. Fails when
/// there is no receiver, the value cannot be read or converted, the maximum is zero, or the receiver's
/// kind name is not <c>requireTypeName</c>; nothing is stored then.
/// </summary>
public sealed class GetProperty : ActionTask
{
    /// <summary>The creature to read; empty reads as the tree's own scene object.</summary>
    public SharedSceneObject? m_targetObject;
    public ComponentProperty m_compPropGet = new();
    /// <summary>The variable that receives the value: an int, float, string or bool variable of the tree.</summary>
    public SharedVariable? m_propertyValue;
    /// <summary>The adaptor read from, found at the first update and kept.</summary>
    public ScriptBehaviour? m_adapter;

    public override TreeTaskStatus OnUpdate()
    {
        var receiver = m_propertyValue;
        if (receiver is null) return TreeTaskStatus.Failure;
        var adapter = PropertyAdapter.Resolve(ref m_adapter, m_targetObject, this);
        var p = m_compPropGet;
        bool stored = p.isPercent ? StoreFraction(adapter, p, receiver) : Store(adapter, p, receiver);
        return stored ? TreeTaskStatus.Success : TreeTaskStatus.Failure;
    }

    static bool StoreFraction(ScriptBehaviour? adapter, ComponentProperty p, SharedVariable receiver)
    {
        if (!PropertyReads.TryReadSingle(adapter, p.propertyName, out float a)) return false;
        if (!PropertyReads.TryReadSingle(adapter, p.propertyMaxName, out float max) || max == 0f) return false;
        if (!Receives(receiver, p)) return false;
        // A fraction only fits a float receiver; any other kind would have to lose it.
        if (receiver is not SharedFloat f) return false;
        f.Value = a / max;
        return true;
    }

    static bool Store(ScriptBehaviour? adapter, ComponentProperty p, SharedVariable receiver)
    {
        if (!Receives(receiver, p)) return false;
        switch (receiver)
        {
            case SharedInt i:
                if (!PropertyReads.TryReadInt32(adapter, p.propertyName, out int n)) return false;
                i.Value = n;
                return true;
            case SharedFloat f:
                if (!PropertyReads.TryReadSingle(adapter, p.propertyName, out float x)) return false;
                f.Value = x;
                return true;
            case SharedBool b:
                if (!PropertyReads.TryReadBoolean(adapter, p.propertyName, out bool flag)) return false;
                b.Value = flag;
                return true;
            case SharedString s:
                if (!Util.GetPropertyObjHot(adapter, p.propertyName, out var value)) return false;
                s.Value = PropertyValue.ToText(value!);
                return true;
            default:
                // A receiver of another kind stores nothing and still succeeds, once the value is readable.
                return Util.GetPropertyObjHot(adapter, p.propertyName, out _);
        }
    }

    static bool Receives(SharedVariable receiver, ComponentProperty p) =>
        string.Equals(receiver.KindName, p.requireTypeName, StringComparison.Ordinal);
}
