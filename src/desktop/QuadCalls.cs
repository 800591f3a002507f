using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brindle.Desktop;

/// <summary>
/// Rlgl's calls a quad makes a dozen of, made without the runtime's switch around a call into
/// native code: each only stores its values into Raylib's batch, briefly, and calls nothing back.
/// A thousand quads a frame would otherwise spend as long on the switches as on the quads.
/// </summary>
static class QuadCalls
{
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBegin"), SuppressGCTransition]
    public static extern void Begin(int mode);

    [DllImport(Raylib.NativeLibName, EntryPoint = "rlEnd"), SuppressGCTransition]
    public static extern void End();

    [DllImport(Raylib.NativeLibName, EntryPoint = "rlColor4ub"), SuppressGCTransition]
    public static extern void Color4ub(byte r, byte g, byte b, byte a);

    [DllImport(Raylib.NativeLibName, EntryPoint = "rlTexCoord2f"), SuppressGCTransition]
    public static extern void TexCoord2f(float x, float y);

    [DllImport(Raylib.NativeLibName, EntryPoint = "rlVertex2f"), SuppressGCTransition]
    public static extern void Vertex2f(float x, float y);

    [DllImport(Raylib.NativeLibName, EntryPoint = "rlNormal3f"), SuppressGCTransition]
    public static extern void Normal3f(float x, float y, float z);
}
