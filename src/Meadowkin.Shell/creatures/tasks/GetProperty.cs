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
        if (!Util.GetPropertyObjHot(adapter, p.propertyName, out var value)) return TreeTaskStatus.Failure;
        return p.isPercent ? StoreFraction(adapter, p, value, receiver) : Store(p, value, receiver);
    }

    static TreeTaskStatus StoreFraction(ScriptBehaviour? adapter, ComponentProperty p, object? value, SharedVariable receiver)
    {
        if (!Util.GetPropertyObjHot(adapter, p.propertyMaxName, out var maxValue)) return TreeTaskStatus.Failure;
        if (!PropertyValue.TryToSingle(value, out float a) || !PropertyValue.TryToSingle(maxValue, out float max) || max == 0f)
            return TreeTaskStatus.Failure;
        if (!Receives(receiver, p)) return TreeTaskStatus.Failure;
        // A fraction only fits a float receiver; any other kind would have to lose it.
        if (receiver is not SharedFloat f) return TreeTaskStatus.Failure;
        f.Value = a / max;
        return TreeTaskStatus.Success;
    }

    static TreeTaskStatus Store(ComponentProperty p, object? value, SharedVariable receiver)
    {
        if (!Receives(receiver, p)) return TreeTaskStatus.Failure;
        switch (receiver)
        {
            case SharedInt i:
                if (!PropertyValue.TryToInt32(value, out int n)) return TreeTaskStatus.Failure;
                i.Value = n;
                break;
            case SharedFloat f:
                if (!PropertyValue.TryToSingle(value, out float x)) return TreeTaskStatus.Failure;
                f.Value = x;
                break;
            case SharedString s:
                s.Value = PropertyValue.ToText(value!);
                break;
            case SharedBool b:
                if (!PropertyValue.TryToBoolean(value, out bool flag)) return TreeTaskStatus.Failure;
                b.Value = flag;
                break;
        }
        // A receiver of another kind stores nothing and still succeeds.
        return TreeTaskStatus.Success;
    }

    static bool Receives(SharedVariable receiver, ComponentProperty p) =>
        string.Equals(receiver.KindName, p.requireTypeName, StringComparison.Ordinal);
}
