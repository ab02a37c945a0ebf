namespace Meadowkin.Shell;

/// <summary>The way a creature looks; handed boxed to the creature's "SetFacing".</summary>
public enum FACING
{
    LEFT = 0,
    RIGHT = 1,
    UP = 2,
    DOWN = 3,
}
