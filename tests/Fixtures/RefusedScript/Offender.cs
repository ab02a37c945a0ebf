/*
 * Gathers one-line uses of a raw pointer, a native import, file, process and network access,
 * emitted code and a type found by its text; the members share no state.
 */
using System;
using System.Runtime.InteropServices;

namespace HotFix;

public unsafe class Offender
{
    public int* cursor;

    [DllImport("libc")]
    static extern int getpid();

    public string ReadFile() => System.IO.File.ReadAllText("secrets.txt");
    public void Start() => System.Diagnostics.Process.Start("sh");
    public object Generate() => new System.Reflection.Emit.DynamicMethod("x", typeof(void), Type.EmptyTypes);
    public object Fetch() => new System.Net.Http.HttpClient();
    public Type Find() => Type.GetType("System.IO.File");
    public int Pid() => getpid();
}
