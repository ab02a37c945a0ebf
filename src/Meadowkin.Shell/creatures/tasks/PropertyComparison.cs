using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>
/// A conditional task that compares a property of a creature's script object with the constant of
/// <see cref="m_compPropComparison"/>: success when the comparison holds, failure otherwise and whenever
/// the value cannot be read, the maximum is zero or the type and operation do not go together.
/// </summary>
public sealed class PropertyComparison : ConditionalTask
{
    /// <summary>The creature to read; empty reads as the tree's own scene object.</summary>
    public SharedSceneObject? m_targetObject;
    public ComponentProperty m_compPropComparison = new();
    /// <summary>The adaptor read from, found at the first update and kept.</summary>
    public ScriptBehaviour? m_adapter;

    public override TreeTaskStatus OnUpdate()
    {
        var adapter = PropertyAdapter.Resolve(ref m_adapter, m_targetObject, this);
        return Holds(adapter, m_compPropComparison) ? TreeTaskStatus.Success : TreeTaskStatus.Failure;
    }

    static bool Holds(ScriptBehaviour? adapter, ComponentProperty p)
    {
        switch (p.valueType)
        {
            case DataType.Int:
            case DataType.Uint:
            case DataType.Float:
                if (!PropertyReads.TryReadSingle(adapter, p.propertyName, out float a)) return false;
                float constant = p.floatValue;
                if (p.isPercent)
                {
                    if (!PropertyReads.TryReadSingle(adapter, p.propertyMaxName, out float max) || max == 0f) return false;
                    a /= max;
                    constant = p.intValue / 100f;
                }
                return PropertyValue.Holds(a, p.operation, constant);
            case DataType.String:
                if (!Util.GetPropertyObjHot(adapter, p.propertyName, out var value)) return false;
                var text = PropertyValue.ToText(value!);
                return p.operation switch
                {
                    Operation.EqualTo => string.Equals(text, p.stringValue, StringComparison.Ordinal),
                    Operation.NotEqualTo => !string.Equals(text, p.stringValue, StringComparison.Ordinal),
                    _ => false,
                };
            case DataType.Bool:
                return p.operation == Operation.EqualTo && PropertyReads.TryReadBoolean(adapter, p.propertyName, out bool b) && b == p.boolValue;
            case DataType.Enum:
                return PropertyReads.TryReadInt32(adapter, p.propertyName, out int n) && PropertyValue.Holds(n, p.operation, p.intValue);
            default:
                return false;
        }
    }
}
