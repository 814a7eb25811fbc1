/*
 * Declares native GL entry points and their numeric arguments, and translates the engine's depth,
 * stencil and blend enums into those numbers. The imports are raw: they check nothing, throw
 * nothing on a GL error and work on whatever object is bound at the time, so callers must bind
 * first and ask GetError afterwards. The translators accept undefined enum values too: a depth
 * test falls back to LessEqual, a stencil comparison to Always, a blend factor to
 * OneMinusDestinationColor. A stencil operation past DecrementWrap becomes DecrementWrap, and
 * other unmatched ones become Keep.
 */
using System.Runtime.InteropServices;

namespace KilnEngine;

/// <summary>
/// The GL calls that rlgl has no wrapper for, and the GL numbers the window's backends pass, by
/// name. Everything here needs the window's GL context current on the calling thread.
/// </summary>
internal static unsafe partial class Gl
{
    // Primitives and data types.
    public const int Lines = 0x0001, Triangles = 0x0004;
    /// <summary>
    /// Of these, only the two unsigned types are valid as the index type of DrawElements; Float
    /// describes vertex data.
    /// </summary>
    public const int UnsignedByte = 0x1401, UnsignedInt = 0x1405, Float = 0x1406;

    // Buffers cleared by glClear.
    public const int DepthBufferBit = 0x0100, StencilBufferBit = 0x0400;

    // Capabilities and winding.
    public const int StencilTest = 0x0B90;
    /// <summary>
    /// The winding FrontFace takes as the front; switching it also switches which side culling
    /// removes.
    /// </summary>
    public const int Clockwise = 0x0900, CounterClockwise = 0x0901;

    // Comparisons (depth and stencil).
    public const int Never = 0x0200, Less = 0x0201, Equal = 0x0202, LessEqual = 0x0203, Greater = 0x0204,
        NotEqual = 0x0205, GreaterEqual = 0x0206, Always = 0x0207;

    // Stencil operations.
    public const int Zero = 0, Keep = 0x1E00, Replace = 0x1E01, IncrementClamp = 0x1E02, DecrementClamp = 0x1E03,
        Invert = 0x150A, IncrementWrap = 0x8507, DecrementWrap = 0x8508;

    // Blend factors and equation (zero and one are the numbers 0 and 1).
    public const int One = 1, SourceColor = 0x0300, OneMinusSourceColor = 0x0301, SourceAlpha = 0x0302, OneMinusSourceAlpha = 0x0303,
        DestinationAlpha = 0x0304, OneMinusDestinationAlpha = 0x0305, DestinationColor = 0x0306, OneMinusDestinationColor = 0x0307;
    /// <summary>
    /// Adds source times its factor to destination times its factor.
    /// </summary>
    public const int FuncAdd = 0x8006;

    // Strings and driver figures.
    public const int Vendor = 0x1F00, Renderer = 0x1F01, Version = 0x1F02, ShadingLanguageVersion = 0x8B8C;
    /// <summary>
    /// An NVIDIA extension that answers in kilobytes. Other drivers raise a GL error and leave the
    /// output of GetIntegerv unwritten, so give the variable a value beforehand.
    /// </summary>
    public const int TotalAvailableMemoryNvx = 0x9048, CurrentAvailableMemoryNvx = 0x9049;

    // Texture sampling.
    public const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    public const int Nearest = 0x2600, Linear = 0x2601, Repeat = 0x2901, ClampToEdge = 0x812F;

    // Shader stages.
    public const int FragmentShader = 0x8B30, VertexShader = 0x8B31, CompileStatus = 0x8B81;

    // Frame buffers.
    public const int Framebuffer = 0x8D40, Renderbuffer = 0x8D41, Depth24Stencil8 = 0x88F0, DepthStencilAttachment = 0x821A;

    /// <summary>
    /// This is the Linux library name. It is resolved when an import is first called, so a system
    /// without it fails there with DllNotFoundException, not at startup.
    /// </summary>
    const string Library = "libGL.so.1";

    /// <summary>
    /// With an element buffer bound, indices is a byte offset into it, not a pointer. The count is
    /// of indices: two triangles pass 6.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glDrawElements")] public static partial void DrawElements(int mode, int count, int type, nint indices);
    [LibraryImport(Library, EntryPoint = "glDepthFunc")] public static partial void DepthFunc(int func);
    /// <summary>
    /// Clearing obeys the write masks: stencil bits blocked by StencilMask keep their old values,
    /// so open the mask first. Bits combine, as in DepthBufferBit | StencilBufferBit = 0x0500.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glClear")] public static partial void Clear(int mask);
    [LibraryImport(Library, EntryPoint = "glFrontFace")] public static partial void FrontFace(int mode);
    /// <summary>
    /// Returns a pointer to zero-terminated text owned by the driver, or 0 on an error. Copy it and
    /// never free it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glGetString")] public static partial nint GetString(int name);
    [LibraryImport(Library, EntryPoint = "glGetIntegerv")] public static partial void GetIntegerv(int name, int* data);
    /// <summary>
    /// Reading an error clears it, and it may come from a much earlier call. Empty old errors
    /// before a call whose own result matters.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glGetError")] public static partial int GetError();
    /// <summary>
    /// Needs a linked program. Gives -1 for a name that is not an active attribute, including one
    /// the shader compiler dropped as unused.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glGetAttribLocation", StringMarshalling = StringMarshalling.Utf8)] public static partial int GetAttribLocation(uint program, string name);
    /// <summary>
    /// Writes to the program in use, reading 16 floats per matrix. A transpose of 0 means the
    /// floats are in column order; location -1 is silently ignored.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glUniformMatrix4fv")] public static partial void UniformMatrix4fv(int location, int count, byte transpose, float* value);
    [LibraryImport(Library, EntryPoint = "glCreateShader")] public static partial uint CreateShader(int type);
    /// <summary>
    /// GL copies the text, so the buffers may be released after the call. A null length means the
    /// strings are zero-terminated; otherwise it holds their byte counts.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glShaderSource")] public static partial void ShaderSource(uint shader, int count, byte** text, int* length);
    /// <summary>
    /// Reports no result itself: read CompileStatus with GetShaderiv, where 0 means failure, then
    /// fetch the message with GetShaderInfoLog.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glCompileShader")] public static partial void CompileShader(uint shader);
    [LibraryImport(Library, EntryPoint = "glGetShaderiv")] public static partial void GetShaderiv(uint shader, int name, int* value);
    /// <summary>
    /// Size is the capacity of log including the terminator, while the length written back leaves
    /// the terminator out.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glGetShaderInfoLog")] public static partial void GetShaderInfoLog(uint shader, int size, int* length, byte* log);
    /// <summary>
    /// A shader still attached to a program is only marked, and goes away once detached.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glDeleteShader")] public static partial void DeleteShader(uint shader);
    [LibraryImport(Library, EntryPoint = "glEnable")] public static partial void Enable(int cap);
    [LibraryImport(Library, EntryPoint = "glDisable")] public static partial void Disable(int cap);
    /// <summary>
    /// The reference is the left operand, and both sides are masked: Less with reference 5 and mask
    /// 3 passes where 1 &lt; (stored &amp; 3).
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glStencilFunc")] public static partial void StencilFunc(int func, int reference, uint mask);
    [LibraryImport(Library, EntryPoint = "glStencilOp")] public static partial void StencilOp(int fail, int depthFail, int pass);
    [LibraryImport(Library, EntryPoint = "glStencilMask")] public static partial void StencilMask(uint mask);
    [LibraryImport(Library, EntryPoint = "glClearStencil")] public static partial void ClearStencil(int s);
    [LibraryImport(Library, EntryPoint = "glColorMask")] public static partial void ColorMask(byte r, byte g, byte b, byte a);
    /// <summary>
    /// Only reserves ids, and ids must have room for n of them. Bind one, then give it storage,
    /// then attach it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glGenRenderbuffers")] public static partial void GenRenderbuffers(int n, uint* ids);
    [LibraryImport(Library, EntryPoint = "glDeleteRenderbuffers")] public static partial void DeleteRenderbuffers(int n, uint* ids);
    [LibraryImport(Library, EntryPoint = "glBindRenderbuffer")] public static partial void BindRenderbuffer(int target, uint id);
    /// <summary>
    /// Acts on the bound renderbuffer and discards what it held.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glRenderbufferStorage")] public static partial void RenderbufferStorage(int target, int format, int width, int height);
    /// <summary>
    /// Attaches to the framebuffer bound at target; DepthStencilAttachment fills both the depth and
    /// the stencil slot, and id 0 detaches.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glFramebufferRenderbuffer")] public static partial void FramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint id);
    /// <summary>
    /// Leaves the vertex buffers the array refers to alive; they need UnloadVertexBuffer.
    /// </summary>
    [LibraryImport("raylib", EntryPoint = "rlUnloadVertexArray")] public static partial void UnloadVertexArray(uint vaoId);
    [LibraryImport("raylib", EntryPoint = "rlUnloadVertexBuffer")] public static partial void UnloadVertexBuffer(uint vboId);

    /// <summary>The GL comparison for a depth test.</summary>
    public static int Compare(DepthTest test) => test switch
    {
        DepthTest.Less => Less, DepthTest.Equal => Equal, DepthTest.GreaterEqual => GreaterEqual, DepthTest.Greater => Greater,
        DepthTest.NotEqual => NotEqual, DepthTest.Always => Always, _ => LessEqual,
    };

    /// <summary>The GL comparison for a stencil test (its "disabled" passes always).</summary>
    public static int Compare(StencilCompare compare) => compare switch
    {
        StencilCompare.Never => Never, StencilCompare.Less => Less, StencilCompare.Equal => Equal, StencilCompare.LessEqual => LessEqual,
        StencilCompare.Greater => Greater, StencilCompare.NotEqual => NotEqual, StencilCompare.GreaterEqual => GreaterEqual, _ => Always,
    };

    /// <summary>The GL stencil operation.</summary>
    public static int Operation(KilnEngine.StencilOp op) => op switch
    {
        KilnEngine.StencilOp.Zero => Zero, KilnEngine.StencilOp.Replace => Replace, KilnEngine.StencilOp.IncrementSaturate => IncrementClamp, KilnEngine.StencilOp.DecrementSaturate => DecrementClamp,
        KilnEngine.StencilOp.Invert => Invert, KilnEngine.StencilOp.IncrementWrap => IncrementWrap, KilnEngine.StencilOp.DecrementWrap => DecrementWrap,
        _ => (int)op > (int)KilnEngine.StencilOp.DecrementWrap ? DecrementWrap : Keep,
    };

    /// <summary>The GL blend factor.</summary>
    public static int Factor(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => Zero, BlendFactor.One => One, BlendFactor.SourceColor => SourceColor,
        BlendFactor.OneMinusSourceColor => OneMinusSourceColor, BlendFactor.DestinationColor => DestinationColor,
        BlendFactor.SourceAlpha => SourceAlpha, BlendFactor.OneMinusSourceAlpha => OneMinusSourceAlpha,
        BlendFactor.DestinationAlpha => DestinationAlpha, BlendFactor.OneMinusDestinationAlpha => OneMinusDestinationAlpha,
        _ => OneMinusDestinationColor,
    };
}
