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

    static bool TryConstant(ComponentProperty p, out object? value)
    {
        value = null;
        switch (p.valueType)
        {
            case DataType.Int:
                float i = MathF.Round(p.floatValue, MidpointRounding.ToEven);
                if (!(i >= -2147483648f && i < 2147483648f)) return false;
                value = (int)i;
                return true;
            case DataType.Uint:
                float u = MathF.Round(p.floatValue, MidpointRounding.ToEven);
                if (!(u >= 0f && u < 4294967296f)) return false;
                value = (uint)u;
                return true;
            case DataType.Float: value = p.floatValue; return true;
            case DataType.String: value = p.stringValue; return true;
            case DataType.Bool: value = p.boolValue; return true;
            case DataType.Enum: value = p.intValue; return true;
            default: return false;
        }
    }
}
