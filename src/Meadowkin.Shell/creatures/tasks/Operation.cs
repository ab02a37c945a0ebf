namespace Meadowkin.Shell;

/// <summary>How a property task compares a property with its constant.</summary>
public enum Operation
{
    LessThan = 0,
    LessThanOrEqualTo = 1,
    EqualTo = 2,
    NotEqualTo = 3,
    GreaterThanOrEqualTo = 4,
    GreaterThan = 5,
}
