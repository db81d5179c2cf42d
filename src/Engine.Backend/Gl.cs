/*
 * Declares OpenGL entry points and constants as raw imports, plus two helpers built on them. The
 * imports pass straight through to the driver and report no failure of their own, so callers must
 * bind the right object first and read status where it matters. ReadAsCoverage changes how one
 * texture is sampled, and CompileErrors takes a throwaway shader from creation to deletion and
 * turns the driver's verdict into text. The class stores nothing: all state lives in the current
 * OpenGL context.
 */
using System.Runtime.InteropServices;

namespace Engine.Backend;

/// <summary>
/// The few OpenGL calls the drawing layer needs beyond what the binding offers: the stencil buffer (masks), how a
/// one-channel text atlas is read, a depth-stencil attachment for off-screen targets, copying the kept frame to the
/// window, and compiling a shader alone to read its error log. They act on the context current on the window's thread,
/// the one the binding draws with.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// Each import is resolved at its first call, so a missing library or function throws there and
    /// not at start-up.
    /// </summary>
    private const string Lib = "libGL.so.1";

    /// <summary>
    /// Blend factors and the blend equation. One also serves as a swizzle value in ReadAsCoverage,
    /// where it means a constant 1.
    /// </summary>
    public const int Zero = 0;
    public const int One = 1;
    public const int SrcColor = 0x0300;
    public const int SrcAlpha = 0x0302;
    public const int OneMinusSrcAlpha = 0x0303;
    public const int DstColor = 0x0306;
    public const int FuncAdd = 0x8006;

    /// <summary>
    /// Incr stops at the buffer's largest value instead of wrapping to 0.
    /// </summary>
    public const uint StencilTest = 0x0B90;
    public const uint StencilBufferBit = 0x00000400;
    public const uint Always = 0x0207;
    public const uint Equal = 0x0202;
    public const uint Keep = 0x1E00;
    public const uint Incr = 0x1E02;

    public const uint FragmentShader = 0x8B30;
    public const uint CompileStatus = 0x8B81;
    public const uint InfoLogLength = 0x8B84;

    /// <summary>
    /// Depth24Stencil8 packs depth and stencil together, so one renderbuffer attached at
    /// DepthStencilAttachment supplies both.
    /// </summary>
    public const uint Framebuffer = 0x8D40;
    public const uint Renderbuffer = 0x8D41;
    public const uint Depth24Stencil8 = 0x88F0;
    public const uint DepthStencilAttachment = 0x821A;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint ColorBufferBit = 0x00004000;
    public const uint Nearest = 0x2600;

    public const uint Texture2D = 0x0DE1;
    public const uint TextureSwizzleRgba = 0x8E46;
    public const int Red = 0x1903;

    [DllImport(Lib, EntryPoint = "glEnable")] public static extern void Enable(uint cap);
    [DllImport(Lib, EntryPoint = "glDisable")] public static extern void Disable(uint cap);
    /// <summary>
    /// Compares the masked reference with the masked stored value: with Equal, reference 2 and mask
    /// 0xFF, only pixels holding 2 pass.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glStencilFunc")] public static extern void StencilFunc(uint func, int reference, uint mask);
    [DllImport(Lib, EntryPoint = "glStencilOp")] public static extern void StencilOp(uint fail, uint zFail, uint zPass);
    /// <summary>
    /// The write mask also limits Clear: bits masked off here survive a stencil clear.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glStencilMask")] public static extern void StencilMask(uint mask);
    /// <summary>
    /// The flags are bytes because OpenGL's boolean is one byte, while a C# bool is marshalled as
    /// four by default.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glColorMask")] public static extern void ColorMask(byte r, byte g, byte b, byte a);
    [DllImport(Lib, EntryPoint = "glClearStencil")] public static extern void ClearStencil(int s);
    [DllImport(Lib, EntryPoint = "glClear")] public static extern void Clear(uint mask);

    [DllImport(Lib, EntryPoint = "glCreateShader")] public static extern uint CreateShader(uint type);
    [DllImport(Lib, EntryPoint = "glShaderSource")] public static extern void ShaderSource(uint shader, int count, byte** sources, int* lengths);
    [DllImport(Lib, EntryPoint = "glCompileShader")] public static extern void CompileShader(uint shader);
    [DllImport(Lib, EntryPoint = "glGetShaderiv")] public static extern void GetShaderiv(uint shader, uint name, int* value);
    [DllImport(Lib, EntryPoint = "glGetShaderInfoLog")] public static extern void GetShaderInfoLog(uint shader, int size, int* length, byte* log);
    [DllImport(Lib, EntryPoint = "glDeleteShader")] public static extern void DeleteShader(uint shader);

    [DllImport(Lib, EntryPoint = "glGenRenderbuffers")] public static extern void GenRenderbuffers(int n, uint* ids);
    [DllImport(Lib, EntryPoint = "glBindRenderbuffer")] public static extern void BindRenderbuffer(uint target, uint id);
    [DllImport(Lib, EntryPoint = "glRenderbufferStorage")] public static extern void RenderbufferStorage(uint target, uint format, int width, int height);
    [DllImport(Lib, EntryPoint = "glFramebufferRenderbuffer")] public static extern void FramebufferRenderbuffer(uint target, uint attachment, uint renderbufferTarget, uint id);
    [DllImport(Lib, EntryPoint = "glDeleteRenderbuffers")] public static extern void DeleteRenderbuffers(int n, uint* ids);
    [DllImport(Lib, EntryPoint = "glBindFramebuffer")] public static extern void BindFramebuffer(uint target, uint id);
    /// <summary>
    /// Takes corner coordinates, not sizes, and copies from the bound ReadFramebuffer to the bound
    /// DrawFramebuffer.
    /// </summary>
    [DllImport(Lib, EntryPoint = "glBlitFramebuffer")] public static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    [DllImport(Lib, EntryPoint = "glBindTexture")] public static extern void BindTexture(uint target, uint id);
    [DllImport(Lib, EntryPoint = "glTexParameteriv")] public static extern void TexParameteriv(uint target, uint name, int* values);

    /// <summary>
    /// Makes the one-channel texture <paramref name="id"/> sample as white with its channel as alpha (a glyph
    /// coverage page), as a grey-and-alpha texture with white grey would; leaves no texture bound.
    /// </summary>
    public static void ReadAsCoverage(uint id)
    {
        // Sources for red, green, blue and alpha in that order: a stored coverage of 0.25 samples
        // as (1, 1, 1, 0.25).
        int* swizzle = stackalloc int[] { One, One, One, Red };
        BindTexture(Texture2D, id);
        // The swizzle belongs to the texture object, so it outlasts the unbinding below.
        TexParameteriv(Texture2D, TextureSwizzleRgba, swizzle);
        BindTexture(Texture2D, 0);
    }

    /// <summary>Compiles a fragment shader alone; null when it compiles, else the driver's log.</summary>
    public static string? CompileErrors(string source)
    {
        uint id = CreateShader(FragmentShader);
        if (id == 0)
            return "the driver could not create a shader";
        try
        {
            // The length passed on counts UTF-8 bytes, not characters ("é" is one character but
            // two bytes), and with it given no terminating zero is needed.
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(source);
            // The pin can end with this block because OpenGL copies the source during the
            // ShaderSource call.
            fixed (byte* p = bytes)
            {
                byte* ptr = p;
                int length = bytes.Length;
                ShaderSource(id, 1, &ptr, &length);
            }
            CompileShader(id);
            int ok, logLength;
            GetShaderiv(id, CompileStatus, &ok);
            if (ok != 0)
                return null;
            // This length includes the terminating zero, so 1 means an empty log and 0 means none.
            GetShaderiv(id, InfoLogLength, &logLength);
            if (logLength <= 1)
                return "the shader does not compile (the driver gave no reason)";
            byte[] log = new byte[logLength];
            // logLength goes in as the buffer size and comes back as the bytes written without the
            // terminator: for "bad", 4 becomes 3, which keeps the zero out of the string.
            fixed (byte* l = log)
                GetShaderInfoLog(id, logLength, &logLength, l);
            return System.Text.Encoding.UTF8.GetString(log, 0, Math.Max(0, logLength)).Trim();
        }
        finally
        {
            // Runs on success, failure and exceptions alike, so no check leaves a shader object
            // behind.
            DeleteShader(id);
        }
    }
}
