using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Samples;

public enum Mode { Walk, Run }

public class Lookup
{
    public int publicField;
    public string text;
    int hidden;

    public string Name() => "none";
    public string Name(int a) => "one:" + a;
    public string Name(int a, string b) => "two:" + a + b;
    public int Add(int a, int b) => a + b;
    public uint Id(uint value) => value;
    public int Length(string text) => text?.Length ?? -1;
    public static int Twice(int x) => x * 2;
    public Mode Pick(Mode mode) => mode;
    public float Half(float value) => value / 2;
    public int? Maybe(int? value) => value;
    public string Join(string a, object b) => a + "|" + (b ?? "null");
    protected string Guarded() => "guarded:" + hidden;

    public bool TryParse(string s, out int value) => int.TryParse(s, out value);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Fail() => throw new InvalidOperationException("script failed inside Fail");

    public T Echo<T>(T value) => value;
    public int Count<T>(List<T> list) => list.Count;
    public T Make<T>() where T : new() => new T();
}

public class Derived : Lookup
{
    /// <summary>
    /// Hides only the overload without arguments; a call through a Lookup reference still gives
    /// "none", and Name(int) stays reachable.
    /// </summary>
    public new string Name() => "derived";
    public string Name(int a, int b, int c) => "three";
}

public struct Point
{
    public int x;
    public int y;
    public int Sum() => x + y;
}

public class Printable
{
    public override string ToString() => "printed by script";
}

public class Plain { }

public class WithCallbacks
{
    public delegate void Callback(int value);

    public Action<int> onValue;
    public Callback typed;
    public Func<bool> check;
    public int last;

    /// <summary>
    /// Does nothing while typed is null, whereas Take needs a callback.
    /// </summary>
    public void Raise(int value) => typed?.Invoke(value);
    public void Take(Callback callback) => callback(7);
}
