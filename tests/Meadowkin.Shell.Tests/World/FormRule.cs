namespace Meadowkin.Shell.Tests.World;

/// <summary>The normalising rule written out bit by bit, to check the shell's table and painted forms against.</summary>
internal static class FormRule
{
    /// <summary>Keeps every side bit and each corner bit whose two adjacent sides are both clear.</summary>
    public static int Normalise(int mask)
    {
        int result = mask & 15;
        bool up = (mask & 1) != 0, down = (mask & 2) != 0, left = (mask & 4) != 0, right = (mask & 8) != 0;
        if ((mask & 16) != 0 && !up && !left) result |= 16;
        if ((mask & 32) != 0 && !up && !right) result |= 32;
        if ((mask & 64) != 0 && !left && !down) result |= 64;
        if ((mask & 128) != 0 && !right && !down) result |= 128;
        return result;
    }
}
