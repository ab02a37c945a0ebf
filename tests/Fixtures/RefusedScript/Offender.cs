using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

[assembly: IgnoresAccessChecksTo("Meadowkin.Engine")]

namespace System.Runtime.CompilerServices
{
    // The runtime honours this attribute by name wherever it is defined.
    [AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
    public sealed class IgnoresAccessChecksToAttribute(string assemblyName) : Attribute
    {
        public string AssemblyName { get; } = assemblyName;
    }
}

namespace HotFix
{
    public unsafe class Offender
    {
        public int* cursor;

        [DllImport("libc")]
        static extern int getpid();

        // The runtime fills in a body that calls the named private member.
        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Save")]
        static extern bool SaveSettings(Meadowkin.Engine.StoredSettings settings);

        public string ReadFile() => System.IO.File.ReadAllText("secrets.txt");
        public void Start() => System.Diagnostics.Process.Start("sh");
        public object Generate() => new System.Reflection.Emit.DynamicMethod("x", typeof(void), Type.EmptyTypes);
        public object Fetch() => new System.Net.Http.HttpClient();
        public Type Find() => Type.GetType("System.IO.File");
        public int Pid() => getpid();
        public byte Peek() => new Span<byte>((void*)0x1234, 16)[0];
        public int CallThrough() { delegate*<int> f = &getpid; return f(); }

        ~Offender() { }
    }

    [StructLayout(LayoutKind.Explicit)]
    public struct Overlay
    {
        [FieldOffset(0)] public object Object;
        [FieldOffset(0)] public string Text;
    }
}
