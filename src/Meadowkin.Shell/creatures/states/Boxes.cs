/*
 * Keeps one object per constant, so handing a flag, number or facing to an object argument
 * allocates nothing on each call.
 */
namespace Meadowkin.Shell;

/// <summary>Boxed values the states hand to script code over and over, boxed once.</summary>
internal static class Boxes
{
    public static readonly object True = true;
    public static readonly object False = false;
    public static readonly object MinusOne = -1;
    public static readonly object One = 1;
    public static readonly object NaN = float.NaN;
    public static readonly object OnePointFive = 1.5f;
    public static readonly object Left = FACING.LEFT;
    public static readonly object Right = FACING.RIGHT;
    /// <summary>
    /// MovementState passes this as the position when a person missed its stand point and is sent
    /// to rest.
    /// </summary>
    public static readonly object NegativeInfinity = new System.Numerics.Vector3(float.NegativeInfinity);

    public static object Of(bool value) => value ? True : False;
}
