/*
 * Exercises span forms of safe C#: stackalloc with fixed and variable lengths, constant data,
 * collection expressions and params spans. The methods are independent of one another and reduce
 * what they read to a single value that a caller can compare.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace HotFix;

/// <summary>Each method uses a span as the compiler writes it for safe code and returns what it read.</summary>
public class Spans
{
    static ReadOnlySpan<byte> Table => [3, 1, 4, 1, 5, 9, 2, 6];

    public int Stackalloc()
    {
        Span<byte> s = stackalloc byte[4];
        s[3] = 7;
        return s[3];
    }

    public int StackallocOfLength(int n)
    {
        // The length is known only at run time and must be at least 1, or the index n - 1 is out
        // of range; n = 5 gives 5 + 5 = 10.
        Span<int> s = stackalloc int[n];
        s[n - 1] = n;
        return s[n - 1] + s.Length;
    }

    public float StackallocOfStructs()
    {
        Span<Vector2> s = stackalloc Vector2[2];
        s[1] = new Vector2(2, 3);
        return s[1].X + s[1].Y;
    }

    public int StackallocInitialised(int a)
    {
        Span<int> s = stackalloc int[] { a, 2 * a, 3 };
        return s[0] + s[1] + s[2];
    }

    public int StackallocOfConstants()
    {
        Span<byte> s = stackalloc byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 };
        return s[19];
    }

    /// <summary>
    /// Gives 107: the element at index 5 is 9 and the UTF-8 byte of 'b' is 98.
    /// </summary>
    public int ConstantData() => Table[5] + "abc"u8[1];

    public int CollectionExpressions(int a, int b)
    {
        ReadOnlySpan<int> r = [a, b, a + b];
        List<int> list = [a, b];
        return r[2] + list.Count;
    }

    /// <summary>
    /// Five strings are more than the fixed overloads of Concat take, so the call needs the params
    /// form.
    /// </summary>
    public string ParamsSpan(string a, string b) => string.Concat(a, b, a, b, a);

    public int ArrayAndSpanConstants()
    {
        int[] squares = { 1, 4, 9, 16, 25, 36, 49 };
        ReadOnlySpan<int> primes = [2, 3, 5, 7, 11];
        return squares[6] + primes[4];
    }
}
