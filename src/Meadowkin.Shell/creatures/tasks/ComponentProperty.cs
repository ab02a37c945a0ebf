namespace Meadowkin.Shell;

/// <summary>
/// Which property of a creature's script object a property task reads or writes, and the constant it
/// compares with or writes. Edited in tree assets through dotted settings ("m_compPropGet.propertyName=hp").
/// </summary>
[Serializable]
public sealed class ComponentProperty
{
    /// <summary>The script component's name; only editors use it.</summary>
    public string componentName = "";
    public string propertyName = "";
    /// <summary>The property giving the maximum for percentage comparisons.</summary>
    public string propertyMaxName = "";
    public bool isPercent;
    public Operation operation;
    /// <summary>The kind name of the shared variable GetProperty needs as its receiver ("SharedFloat", ...).</summary>
    public string requireTypeName = "";
    public DataType valueType;
    /// <summary>The constant for <see cref="DataType.Enum"/>, or the percentage when <see cref="isPercent"/>.</summary>
    public int intValue;
    /// <summary>The constant for <see cref="DataType.Int"/>, <see cref="DataType.Uint"/> and <see cref="DataType.Float"/>.</summary>
    public float floatValue;
    public string stringValue = "";
    public bool boolValue;
    public int propertyNameIndex;
    public int propertyMaxNameIndex;
    public int enumValueNameIndex;

    /// <summary>Clears everything but <see cref="componentName"/>.</summary>
    public void Reset()
    {
        propertyName = "";
        propertyMaxName = "";
        isPercent = false;
        operation = Operation.LessThan;
        requireTypeName = "";
        valueType = DataType.None;
        intValue = 0;
        floatValue = 0f;
        stringValue = "";
        boolValue = false;
        propertyNameIndex = 0;
        propertyMaxNameIndex = 0;
        enumValueNameIndex = 0;
    }
}
