using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>
/// An action task that writes the constant of <see cref="m_compPropSet"/> chosen by its value type into a
/// property of a creature's script object, through the property's "set_" method. Fails without an adaptor
/// (or one carrying nothing), for <see cref="DataType.None"/> and for a number out of the property type's range.
/// </summary>
public sealed class SetProperty : ActionTask
{
    /// <summary>The creature to write; empty reads as the tree's own scene object.</summary>
    public SharedSceneObject? m_targetObject;
    public ComponentProperty m_compPropSet = new();
    /// <summary>The adaptor written to, found at the first update and kept.</summary>
    public ScriptBehaviour? m_adapter;

    readonly object?[] m_argument = new object?[1];
    object? m_constant;

    public override TreeTaskStatus OnUpdate()
    {
        var adapter = PropertyAdapter.Resolve(ref m_adapter, m_targetObject, this);
        if (adapter is null || adapter.instance is null) return TreeTaskStatus.Failure;
        var p = m_compPropSet;
        if (!TryConstant(p, out var value)) return TreeTaskStatus.Failure;
        m_argument[0] = value;
        try
        {
            // A script type without that setter takes nothing and the task still succeeds.
            Singleton.hotFixMgr.Invoke(adapter, AccessorNames.Setter(p.propertyName), m_argument);
        }
        finally
        {
            m_argument[0] = null;
        }
        return TreeTaskStatus.Success;
    }

    /// <summary>
    /// The constant the value type selects, boxed once: the box is kept while the record's constant stays
    /// the same, so a task that writes every update allocates nothing.
    /// </summary>
    bool TryConstant(ComponentProperty p, out object? value)
    {
        value = null;
        switch (p.valueType)
        {
            case DataType.Int:
                float i = MathF.Round(p.floatValue, MidpointRounding.ToEven);
                if (!(i >= -2147483648f && i < 2147483648f)) return false;
                int whole = (int)i;
                value = m_constant is int lastWhole && lastWhole == whole ? m_constant : m_constant = whole;
                return true;
            case DataType.Uint:
                float u = MathF.Round(p.floatValue, MidpointRounding.ToEven);
                if (!(u >= 0f && u < 4294967296f)) return false;
                uint count = (uint)u;
                value = m_constant is uint lastCount && lastCount == count ? m_constant : m_constant = count;
                return true;
            case DataType.Float:
                float x = p.floatValue;
                value = m_constant is float lastX && lastX.Equals(x) ? m_constant : m_constant = x;
                return true;
            case DataType.String: value = p.stringValue; return true;
            case DataType.Bool: value = Boxes.Of(p.boolValue); return true;
            case DataType.Enum:
                int n = p.intValue;
                value = m_constant is int lastN && lastN == n ? m_constant : m_constant = n;
                return true;
            default: return false;
        }
    }
}
