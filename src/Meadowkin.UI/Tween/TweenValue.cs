/*
 * Holds a tween's numbers as four shared floats and a separate double. The vector, colour and
 * indexer members are views on the same floats, so a write through one changes what the others
 * read. The property names declared below let TweenManager tell apart tweens that have the same
 * target.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>A tween's value: up to four floats (x, y, z, w) or a double.</summary>
public sealed class TweenValue
{
    public float x, y, z, w;
    public double d;

    public Vector2 vec2
    {
        get => new(x, y);
        // Leaves z and w as they were.
        set { x = value.X; y = value.Y; }
    }

    public Vector3 vec3
    {
        get => new(x, y, z);
        set { x = value.X; y = value.Y; z = value.Z; }
    }

    public Vector4 vec4
    {
        get => new(x, y, z, w);
        set { x = value.X; y = value.Y; z = value.Z; w = value.W; }
    }

    public Color color
    {
        get => new(x, y, z, w);
        set { x = value.R; y = value.G; z = value.B; w = value.A; }
    }

    public float this[int index]
    {
        get => index switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new ArgumentOutOfRangeException(nameof(index), index, "A tween value has 4 components.") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index), index, "A tween value has 4 components.");
            }
        }
    }

    public void SetZero()
    {
        x = y = z = w = 0;
        d = 0;
    }
}

/// <summary>Which property of a UI object a tween with that target drives.</summary>
public enum TweenPropType
{
    /// <summary>
    /// None matches every property when passed to TweenManager's Find or Kill; with another value
    /// only tweens of exactly that property match.
    /// </summary>
    None, X, Y, Position, Width, Height, Size, ScaleX, ScaleY, Scale, Rotation, Alpha, Progress,
}

public delegate void GTweenCallback();

public delegate void GTweenCallback1(GTweener tweener);
