using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The few raw GL calls raylib does not expose with the arguments we need (32-bit indices, line
/// topology, depth-only clears). libraylib exports glad's function pointers; they are valid once the
/// window exists and may be called only on the window's thread.
/// </summary>
internal static unsafe class Gl
{
    public const int Triangles = 0x0004;
    public const int Lines = 0x0001;
    public const int Byte = 0x1400;
    public const int UnsignedByte = 0x1401;
    public const int Short = 0x1402;
    public const int UnsignedShort = 0x1403;
    public const int Int = 0x1404;
    public const int UnsignedInt = 0x1405;
    public const int Float = 0x1406;
    public const int HalfFloat = 0x140B;
    public const int DepthBufferBit = 0x00000100;
    public const int ColorBufferBit = 0x00004000;

    private static delegate* unmanaged<int, int, int, void*, void> drawElements;
    private static delegate* unmanaged<int, void> clear;
    private static delegate* unmanaged<float, float, float, float, void> clearColor;
    private static delegate* unmanaged<uint, void> bindVertexArray;
    private static delegate* unmanaged<int, int*, void> getIntegerv;
    private static delegate* unmanaged<int, void> enable;
    private static delegate* unmanaged<int, void> disable;

    public const int Multisample = 0x809D;

    public static bool Loaded { get; private set; }

    /// <summary>Resolves the pointers; call after the window (and so the GL context) exists.</summary>
    public static void Load()
    {
        if (Loaded)
            return;
        var lib = NativeLibrary.Load("raylib", typeof(Gl).Assembly, null);
        drawElements = (delegate* unmanaged<int, int, int, void*, void>)Pointer(lib, "glad_glDrawElements");
        clear = (delegate* unmanaged<int, void>)Pointer(lib, "glad_glClear");
        clearColor = (delegate* unmanaged<float, float, float, float, void>)Pointer(lib, "glad_glClearColor");
        bindVertexArray = (delegate* unmanaged<uint, void>)Pointer(lib, "glad_glBindVertexArray");
        enable = (delegate* unmanaged<int, void>)Pointer(lib, "glad_glEnable");
        getIntegerv = (delegate* unmanaged<int, int*, void>)Pointer(lib, "glad_glGetIntegerv");
        disable = (delegate* unmanaged<int, void>)Pointer(lib, "glad_glDisable");
        Loaded = true;
    }

    // glad keeps each function in an exported variable; the export is the variable's address.
    private static nint Pointer(nint lib, string name)
    {
        var p = *(nint*)NativeLibrary.GetExport(lib, name);
        if (p == 0)
            throw new InvalidOperationException($"GL function {name} is not loaded");
        return p;
    }

    /// <summary>Draws <paramref name="count"/> 32-bit indices starting at index <paramref name="first"/> of the bound element buffer.</summary>
    public static void DrawElements32(int mode, int count, int first) =>
        drawElements(mode, count, UnsignedInt, (void*)((nint)first * sizeof(uint)));

    /// <summary>The vertex array last bound through <see cref="BindVertexArray"/> (raylib's own binds are not seen; rebind 0 after a pass).</summary>
    public static uint BoundVertexArray { get; private set; }

    public static void BindVertexArray(uint vao)
    {
        bindVertexArray(vao);
        BoundVertexArray = vao;
    }

    public static void ClearDepth() => clear(DepthBufferBit);

    /// <summary>The framebuffer bound for drawing (0 is the window's).</summary>
    public static int CurrentFramebuffer()
    {
        int id;
        getIntegerv(0x8CA6, &id); // GL_DRAW_FRAMEBUFFER_BINDING
        return id;
    }

    /// <summary>Turns a capability such as <see cref="Multisample"/> on or off.</summary>
    public static void Set(int capability, bool on)
    {
        if (on)
            enable(capability);
        else
            disable(capability);
    }

    public static void ClearColorAndDepth(float r, float g, float b, float a)
    {
        clearColor(r, g, b, a);
        clear(ColorBufferBit | DepthBufferBit);
    }
}
