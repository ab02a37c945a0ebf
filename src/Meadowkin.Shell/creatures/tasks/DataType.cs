namespace Meadowkin.Shell;

/// <summary>How a property task reads a property, and which constant of its record it uses.</summary>
public enum DataType
{
    None = 0,
    Int = 1,
    Uint = 2,
    Float = 3,
    String = 4,
    Bool = 5,
    Enum = 6,
}
