using System.Runtime.InteropServices;
using Raylib_cs;

namespace Meadowkin.Engine.Desktop;

/// <summary>
/// The per-vertex batch calls, bound without the managed-to-native transition: they only write into the
/// batch's arrays, and a sprite frame makes tens of thousands of them. The painter checks the batch
/// limit before each run of quads, so these never flush; calls that do (texture switches, limit
/// checks) keep the ordinary binding.
/// </summary>
internal static unsafe class FastRlgl
{
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> _vertex2f;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> _texCoord2f;
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void> _color4ub;

    static FastRlgl()
    {
        var lib = NativeLibrary.Load(Rlgl.NativeLibName, typeof(Rlgl).Assembly, null);
        _vertex2f = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)NativeLibrary.GetExport(lib, "rlVertex2f");
        _texCoord2f = (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)NativeLibrary.GetExport(lib, "rlTexCoord2f");
        _color4ub = (delegate* unmanaged[Cdecl, SuppressGCTransition]<byte, byte, byte, byte, void>)NativeLibrary.GetExport(lib, "rlColor4ub");
    }

    public static void Vertex2f(float x, float y) => _vertex2f(x, y);
    public static void TexCoord2f(float u, float v) => _texCoord2f(u, v);
    public static void Color4ub(byte r, byte g, byte b, byte a) => _color4ub(r, g, b, a);
}
