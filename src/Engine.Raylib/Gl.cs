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
    private static delegate* unmanaged<int, int, int, void> drawArrays;
    private static delegate* unmanaged<int, uint*, void> genFramebuffers;
    private static delegate* unmanaged<int, uint*, void> deleteFramebuffers;
    private static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    private static delegate* unmanaged<int, uint, void> bindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, int, void> renderbufferStorageMultisample;
    private static delegate* unmanaged<int, int, int, uint, void> framebufferRenderbuffer;
    private static delegate* unmanaged<int, uint, void> bindFramebuffer;
    private static delegate* unmanaged<int, int, int, void> texParameteri;
    private static delegate* unmanaged<int, uint, void> bindTexture;
    private static delegate* unmanaged<int, void> depthFunc;
    private static delegate* unmanaged<int, int, void> blendFunc;
    private static delegate* unmanaged<int, int> checkFramebufferStatus;
    private static delegate* unmanaged<int, uint*, void> genTextures;
    private static delegate* unmanaged<int, uint*, void> deleteTextures;
    private static delegate* unmanaged<int, int, int, int, int, byte, void> texImage2DMultisample;
    private static delegate* unmanaged<int, int, int, uint, int, void> framebufferTexture2D;
    private static delegate* unmanaged<int, void> activeTexture;
    private static delegate* unmanaged<int, byte> isEnabled;

    public const int Lequal = 0x0203;
    public const int Less = 0x0201;
    public const int Texture2D = 0x0DE1;
    public const int Framebuffer = 0x8D40;
    public const int Renderbuffer = 0x8D41;
    public const int ColorAttachment0 = 0x8CE0;
    public const int DepthAttachment = 0x8D00;
    public const int Texture2DMultisample = 0x9100;
    public const int DepthTest = 0x0B71;
    public const int Blend = 0x0BE2;
    public const int CullFace = 0x0B44;
    public const int ScissorTest = 0x0C11;
    public const int Rgba8 = 0x8058;
    public const int DepthComponent24 = 0x81A6;
    public const int Linear = 0x2601;
    public const int FramebufferComplete = 0x8CD5;
    private const int TextureMinFilter = 0x2801;
    private const int TextureMagFilter = 0x2800;
    private const int TextureCompareMode = 0x884C;
    private const int TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;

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
        drawArrays = (delegate* unmanaged<int, int, int, void>)Pointer(lib, "glad_glDrawArrays");
        genFramebuffers = (delegate* unmanaged<int, uint*, void>)Pointer(lib, "glad_glGenFramebuffers");
        deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Pointer(lib, "glad_glDeleteFramebuffers");
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Pointer(lib, "glad_glGenRenderbuffers");
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Pointer(lib, "glad_glDeleteRenderbuffers");
        bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Pointer(lib, "glad_glBindRenderbuffer");
        renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Pointer(lib, "glad_glRenderbufferStorageMultisample");
        framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Pointer(lib, "glad_glFramebufferRenderbuffer");
        bindFramebuffer = (delegate* unmanaged<int, uint, void>)Pointer(lib, "glad_glBindFramebuffer");
        texParameteri = (delegate* unmanaged<int, int, int, void>)Pointer(lib, "glad_glTexParameteri");
        bindTexture = (delegate* unmanaged<int, uint, void>)Pointer(lib, "glad_glBindTexture");
        depthFunc = (delegate* unmanaged<int, void>)Pointer(lib, "glad_glDepthFunc");
        blendFunc = (delegate* unmanaged<int, int, void>)Pointer(lib, "glad_glBlendFunc");
        checkFramebufferStatus = (delegate* unmanaged<int, int>)Pointer(lib, "glad_glCheckFramebufferStatus");
        genTextures = (delegate* unmanaged<int, uint*, void>)Pointer(lib, "glad_glGenTextures");
        deleteTextures = (delegate* unmanaged<int, uint*, void>)Pointer(lib, "glad_glDeleteTextures");
        texImage2DMultisample = (delegate* unmanaged<int, int, int, int, int, byte, void>)Pointer(lib, "glad_glTexImage2DMultisample");
        framebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)Pointer(lib, "glad_glFramebufferTexture2D");
        activeTexture = (delegate* unmanaged<int, void>)Pointer(lib, "glad_glActiveTexture");
        isEnabled = (delegate* unmanaged<int, byte>)Pointer(lib, "glad_glIsEnabled");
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

    public static void DrawArrays(int mode, int first, int count) => drawArrays(mode, first, count);

    public static void DepthFunc(int func) => depthFunc(func);

    /// <summary>
    /// Adds the source (times its alpha) to what is drawn, or (false) blends by alpha as raylib's default mode does.
    /// Raw GL so that raylib does not flush its batch, which rebinds vertex arrays behind our back.
    /// </summary>
    public static void BlendAdditive(bool additive) => blendFunc(0x0302, additive ? 1 : 0x0303); // SRC_ALPHA, ONE or ONE_MINUS_SRC_ALPHA

    /// <summary>A multisampled renderbuffer of <paramref name="format"/> (0 on failure); binds no renderbuffer afterwards.</summary>
    public static uint CreateRenderbuffer(int samples, int format, int width, int height)
    {
        uint id;
        genRenderbuffers(1, &id);
        bindRenderbuffer(Renderbuffer, id);
        renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
        bindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    /// <summary>A multisampled texture of <paramref name="format"/> with fixed sample positions (so it pairs with renderbuffers); binds none afterwards.</summary>
    public static uint CreateMultisampleTexture(int samples, int format, int width, int height)
    {
        uint id;
        genTextures(1, &id);
        bindTexture(Texture2DMultisample, id);
        texImage2DMultisample(Texture2DMultisample, samples, format, width, height, 1);
        bindTexture(Texture2DMultisample, 0);
        return id;
    }

    public static void DeleteTexture(uint id)
    {
        if (id != 0)
            deleteTextures(1, &id);
    }

    /// <summary>Attaches a multisampled texture to the framebuffer bound for drawing.</summary>
    public static void AttachMultisampleTexture(int attachment, uint texture) =>
        framebufferTexture2D(Framebuffer, attachment, Texture2DMultisample, texture, 0);

    /// <summary>Binds <paramref name="texture"/> of kind <paramref name="target"/> to texture unit 0.</summary>
    public static void BindTextureUnit0(int target, uint texture)
    {
        activeTexture(0x84C0); // GL_TEXTURE0
        bindTexture(target, texture);
    }

    public static bool IsEnabled(int capability) => isEnabled(capability) != 0;

    public static uint CreateFramebuffer()
    {
        uint id;
        genFramebuffers(1, &id);
        return id;
    }

    public static void DeleteFramebuffer(uint id)
    {
        if (id != 0)
            deleteFramebuffers(1, &id);
    }

    public static void DeleteRenderbuffer(uint id)
    {
        if (id != 0)
            deleteRenderbuffers(1, &id);
    }

    /// <summary>Attaches a renderbuffer to the framebuffer bound for drawing.</summary>
    public static void AttachRenderbuffer(int attachment, uint renderbuffer) =>
        framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, renderbuffer);

    public static void BindFramebuffer(uint fbo) => bindFramebuffer(Framebuffer, fbo);

    public static bool FramebufferIsComplete() => checkFramebufferStatus(Framebuffer) == FramebufferComplete;

    /// <summary>Makes a depth texture compare against a reference and filter the results bilinearly (hardware PCF).</summary>
    public static void MakeShadowSampler(uint texture)
    {
        bindTexture(Texture2D, texture);
        texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        texParameteri(Texture2D, TextureCompareFunc, Lequal);
        texParameteri(Texture2D, TextureMinFilter, Linear);
        texParameteri(Texture2D, TextureMagFilter, Linear);
        bindTexture(Texture2D, 0);
    }
}
