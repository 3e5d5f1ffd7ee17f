/*
 * Binds OpenGL entry points straight from the system library, beside raylib, which opens the
 * window and its context. RaylibHost takes the stencil, framebuffer, texture and read-back calls
 * from here, and BatchStream the vertex array, buffer and draw calls. Nothing is kept here: a call
 * acts on the context current on its thread and on whatever is bound there, so the window must be
 * open first. Raylib queues its own vertices, so callers send them with DrawRenderBatchActive
 * before changing state here, or they would be drawn under the new state.
 */
using System.Runtime.InteropServices;

namespace Inkmire.Engine;

/// <summary>The few OpenGL calls raylib does not wrap: stencil state, reading back and copying the frame, and sending batches from a vertex buffer of our own.</summary>
internal static unsafe partial class Gl
{
    /// <summary>
    /// Resolved at the first call rather than at start-up; where the library is missing, that call
    /// throws DllNotFoundException.
    /// </summary>
    private const string Lib = "libGL.so.1";

    public const int StencilTest = 0x0B90;
    public const int Equal = 0x0202, NotEqual = 0x0205, Always = 0x0207;
    /// <summary>
    /// Incr and Decr clamp rather than wrap: 255 raised stays 255, and 0 lowered stays 0.
    /// </summary>
    public const int Keep = 0x1E00, Replace = 0x1E01, Incr = 0x1E02, Decr = 0x1E03;
    public const int StencilBufferBit = 0x0400;
    public const int Rgba = 0x1908, UnsignedByte = 0x1401;
    public const int PackAlignment = 0x0D05;

    public const int Framebuffer = 0x8D40, Renderbuffer = 0x8D41, Depth24Stencil8 = 0x88F0, DepthStencilAttachment = 0x821A;
    public const int Texture2D = 0x0DE1, TextureSwizzleA = 0x8E45, One = 1;
    /// <summary>
    /// Swizzling red, green and blue to One and alpha to Red makes a one-byte texture read as white
    /// with that byte as alpha. Such rows need an UnpackAlignment of 1: at 4, a row 5 pixels wide
    /// would be read as 8 bytes.
    /// </summary>
    public const int TextureSwizzleR = 0x8E42, TextureSwizzleG = 0x8E43, TextureSwizzleB = 0x8E44, Red = 0x1903, UnpackAlignment = 0x0CF5;

    [LibraryImport(Lib, EntryPoint = "glGenRenderbuffers")] public static partial void GenRenderbuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glBindRenderbuffer")] public static partial void BindRenderbuffer(int target, uint id);
    [LibraryImport(Lib, EntryPoint = "glRenderbufferStorage")] public static partial void RenderbufferStorage(int target, int format, int w, int h);
    [LibraryImport(Lib, EntryPoint = "glFramebufferRenderbuffer")] public static partial void FramebufferRenderbuffer(int target, int attachment, int rbTarget, uint rb);
    public const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600, Bgra = 0x80E1;
    [LibraryImport(Lib, EntryPoint = "glBindFramebuffer")] public static partial void BindFramebuffer(int target, uint id);
    /// <summary>
    /// Takes corners, not sizes, so swapped Y ends turn the rows over: in a target 900 high, rows
    /// 100 to 300 land on 800 to 600. The scissor rectangle cuts what is written.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBlitFramebuffer")] public static partial void BlitFramebuffer(int x0, int y0, int x1, int y1, int toX0, int toY0, int toX1, int toY1, int mask, int filter);
    [LibraryImport(Lib, EntryPoint = "glTexImage2D")] public static partial void TexImage2D(int target, int level, int internalFormat, int w, int h, int border, int format, int type, void* data);
    [LibraryImport(Lib, EntryPoint = "glEnable")] public static partial void Enable(int cap);
    [LibraryImport(Lib, EntryPoint = "glDisable")] public static partial void Disable(int cap);
    [LibraryImport(Lib, EntryPoint = "glStencilFunc")] public static partial void StencilFunc(int func, int reference, uint mask);
    [LibraryImport(Lib, EntryPoint = "glStencilOp")] public static partial void StencilOp(int fail, int zfail, int zpass);
    /// <summary>
    /// Also limits Clear: after a draw that set the mask to 0, clearing the stencil changes nothing
    /// until the mask is 0xFF again.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glStencilMask")] public static partial void StencilMask(uint mask);
    [LibraryImport(Lib, EntryPoint = "glClearStencil")] public static partial void ClearStencil(int s);
    [LibraryImport(Lib, EntryPoint = "glClear")] public static partial void Clear(int mask);
    [LibraryImport(Lib, EntryPoint = "glPixelStorei")] public static partial void PixelStore(int name, int value);
    [LibraryImport(Lib, EntryPoint = "glBindTexture")] public static partial void BindTexture(int target, uint id);
    [LibraryImport(Lib, EntryPoint = "glTexParameteri")] public static partial void TexParameter(int target, int name, int value);
    [LibraryImport(Lib, EntryPoint = "glCopyTexSubImage2D")] public static partial void CopyTexSubImage2D(int target, int level, int toX, int toY, int x, int y, int w, int h);
    [LibraryImport(Lib, EntryPoint = "glFlush")] public static partial void Flush();
    [LibraryImport(Lib, EntryPoint = "glReadPixels")] public static partial void ReadPixels(int x, int y, int w, int h, int format, int type, void* data);

    public const int ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, StreamDraw = 0x88E0;
    public const int Float = 0x1406, UnsignedInt = 0x1405, Triangles = 0x0004, Texture0 = 0x84C0;
    [LibraryImport(Lib, EntryPoint = "glGenVertexArrays")] public static partial void GenVertexArrays(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glDeleteVertexArrays")] public static partial void DeleteVertexArrays(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glBindVertexArray")] public static partial void BindVertexArray(uint id);
    [LibraryImport(Lib, EntryPoint = "glGenBuffers")] public static partial void GenBuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glDeleteBuffers")] public static partial void DeleteBuffers(int n, uint* ids);
    /// <summary>
    /// The ElementArrayBuffer binding belongs to the bound vertex array, so BatchStream binds its
    /// index buffer once; ArrayBuffer is bound anew for each upload.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBindBuffer")] public static partial void BindBuffer(int target, uint id);
    /// <summary>
    /// Null data gives fresh storage with undefined contents, while draws already issued keep
    /// reading the old.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBufferData")] public static partial void BufferData(int target, nint size, void* data, int usage);
    [LibraryImport(Lib, EntryPoint = "glBufferSubData")] public static partial void BufferSubData(int target, nint offset, nint size, void* data);
    [LibraryImport(Lib, EntryPoint = "glVertexAttribPointer")] public static partial void VertexAttribPointer(uint index, int size, int type, byte normalized, int stride, nint offset);
    [LibraryImport(Lib, EntryPoint = "glEnableVertexAttribArray")] public static partial void EnableVertexAttribArray(uint index);
    [LibraryImport(Lib, EntryPoint = "glUseProgram")] public static partial void UseProgram(uint program);
    [LibraryImport(Lib, EntryPoint = "glUniform4f")] public static partial void Uniform4(int location, float x, float y, float z, float w);
    [LibraryImport(Lib, EntryPoint = "glUniform1i")] public static partial void Uniform1(int location, int value);
    [LibraryImport(Lib, EntryPoint = "glActiveTexture")] public static partial void ActiveTexture(int unit);
    /// <summary>
    /// The offset counts bytes into the bound index buffer: index 6 of 4-byte indices is 24.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glDrawElements")] public static partial void DrawElements(int mode, int count, int type, nint offset);
}
