using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Lumivane.Engine;
using Raylib_cs;
using Mesh = Lumivane.Engine.Mesh;
using Material = Lumivane.Engine.Material;
using Texture2D = Lumivane.Engine.Texture2D;

namespace Lumivane.Desktop.Rendering;

/// <summary>
/// The few GPU calls the renderer makes, over raylib's rlgl layer. Everything about face winding and matrix layout
/// that the GPU side must know is here, next to <see cref="RenderConventions"/>.
/// </summary>
internal static unsafe class Gl
{
    // rlgl's cull modes.
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    public const int Float = Rlgl.FLOAT;

    // Vertex attribute slots shared by every scene shader and every mesh layout.
    public const uint AttrPosition = 0, AttrUv = 1, AttrNormal = 2, AttrColor = 3, AttrInstance = 4; // 4..7: the instance matrix

    /// <summary>
    /// Which of GL's faces a draw hides (<see cref="NoCulling"/>, or rlgl's front or back cull mode). Our front
    /// faces are clockwise on screen and OpenGL treats counter-clockwise as front (rlgl offers no way to change
    /// that), so hiding our back faces means asking OpenGL to cull its "front" ones. A mirrored object (negative
    /// scale) turns its winding round, so it flips the choice.
    /// </summary>
    public static int CulledFaces(CullMode mode, bool mirrored)
    {
        if (mode == CullMode.Off) return NoCulling;
        bool hideOurBack = mode == CullMode.Back;
        if (mirrored) hideOurBack = !hideOurBack;
        bool glFrontIsOurFront = !RenderConventions.FrontFacesAreClockwise;
        bool cullGlFront = hideOurBack != glFrontIsOurFront;
        return cullGlFront ? CullFaceFront : CullFaceBack;
    }

    public const int NoCulling = -1;

    /// <summary>Sets the faces <see cref="CulledFaces"/> chose.</summary>
    public static void SetCulledFaces(int faces)
    {
        if (faces == NoCulling)
        {
            Rlgl.DisableBackfaceCulling();
            return;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(faces);
    }

    public static void SetDepthWrite(bool write)
    {
        if (write) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
    }

    /// <summary>Blending for a scene draw by GL factors <paramref name="src"/> and <paramref name="dst"/>; a negative <paramref name="src"/> for none.</summary>
    public static void SetSceneBlend(int src, int dst)
    {
        if (src < 0)
        {
            Rlgl.DisableColorBlend();
            return;
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendFactors(src, dst, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.Custom);
    }

    /// <summary>Back to what raylib's own drawing expects.</summary>
    public static void RestoreRaylibState(int width, int height)
    {
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.Viewport(0, 0, width, height);
    }

    /// <summary>
    /// A matrix for a GLSL uniform. GLSL multiplies column vectors (M × v), System.Numerics row vectors (v × M);
    /// the transpose makes the shader's M × v equal our v × M. Instance matrices get the same by being read row by row
    /// into the mat4 attribute's columns, so every shader writes M × v.
    /// </summary>
    public static void SetMatrix(int location, in Matrix4x4 m)
    {
        if (location >= 0) Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(m));
    }

    public static void SetFloat(int location, float v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public static void SetInt(int location, int v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Int, 1);
    }

    public static void SetVec2(int location, Vector2 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    public static void SetVec3(int location, Vector3 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void SetVec4(int location, Vector4 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static void BindTexture(int slot, uint texture)
    {
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(texture);
    }

    public static int UniformLocation(uint program, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationUniform(program, (sbyte*)p);
    }

    /// <summary>Compiles and links a program; throws with the stage that failed (raylib logs the compiler's words).</summary>
    public static uint LoadProgram(string label, string vertex, string fragment)
    {
        var vs = Encoding.ASCII.GetBytes(vertex + "\0");
        var fs = Encoding.ASCII.GetBytes(fragment + "\0");
        uint id;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        // rlgl falls back to its default program when compiling or linking fails.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The '{label}' shader did not compile on this GPU driver (see the log above).");
        return id;
    }

    // ---- Calls rlgl does not wrap, taken from the GL loader inside raylib when it exposes them. ----

    private static readonly delegate* unmanaged<float, float, float, float, void> s_clearColor = (delegate* unmanaged<float, float, float, float, void>)Load("glad_glClearColor");
    private static readonly delegate* unmanaged<uint, nint, void*, uint, void> s_bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Load("glad_glBufferData");
    private static readonly delegate* unmanaged<uint, int*, void> s_getIntegerv = (delegate* unmanaged<uint, int*, void>)Load("glad_glGetIntegerv");
    private static readonly delegate* unmanaged<void> s_finish = (delegate* unmanaged<void>)Load("glad_glFinish");
    private static readonly delegate* unmanaged<void> s_flush = (delegate* unmanaged<void>)Load("glad_glFlush");
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> s_texSubImage2D =
        (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Load("glad_glTexSubImage2D");
    private static readonly delegate* unmanaged<uint, int, void> s_pixelStore = (delegate* unmanaged<uint, int, void>)Load("glad_glPixelStorei");

    private static void* Load(string symbol)
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, symbol, out var slot) || slot == 0) return null;
            // The loader keeps function pointers in global variables; read the one behind the symbol.
            return *(void**)slot;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Clears colour and depth of the bound target; float clear colour where the driver allows it.</summary>
    public static void Clear(Vector4 color)
    {
        Rlgl.EnableDepthMask();
        if (s_clearColor != null) s_clearColor(color.X, color.Y, color.Z, color.W);
        else Rlgl.ClearColor(ToByte(color.X), ToByte(color.Y), ToByte(color.Z), ToByte(color.W));
        Rlgl.ClearScreenBuffers();
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    private const uint ArrayBuffer = 0x8892, ElementBuffer = 0x8893, StreamDraw = 0x88E0;

    /// <summary>
    /// Replaces a dynamic vertex buffer's whole contents with a fresh store of just the size needed, so the GPU never
    /// waits on last frame's and no more is allocated than is drawn.
    /// </summary>
    public static void StreamVertexBuffer(uint vbo, void* data, int bytes, int capacity)
    {
        if (s_bufferData != null)
        {
            Rlgl.EnableVertexBuffer(vbo);
            s_bufferData(ArrayBuffer, Math.Max(bytes, 16), data, StreamDraw);
            return;
        }
        Rlgl.UpdateVertexBuffer(vbo, data, Math.Min(bytes, capacity), 0);
    }

    /// <summary>Replaces the bound vertex array's index buffer contents the same way.</summary>
    public static void StreamIndexBuffer(uint ebo, void* data, int bytes, int capacity)
    {
        Rlgl.EnableVertexBufferElement(ebo);
        if (s_bufferData != null) s_bufferData(ElementBuffer, Math.Max(bytes, 16), data, StreamDraw);
        else Rlgl.UpdateVertexBufferElements(ebo, data, Math.Min(bytes, capacity), 0);
    }

    private const uint TextureTarget2D = 0x0DE1, Red = 0x1903, UnsignedByte = 0x1401, UnpackAlignment = 0x0CF5;

    /// <summary>True when single mip levels of a texture can be rewritten (the loader exposes the calls).</summary>
    public static bool CanUpdateTextureLevels => s_texSubImage2D != null && s_pixelStore != null;

    /// <summary>Rewrites whole rows of one mip level of a one-channel (raylib grayscale) texture.</summary>
    public static void UpdateGrayTextureRows(uint texture, int level, int top, int width, int rows, byte* pixels)
    {
        if (!CanUpdateTextureLevels || rows <= 0) return;
        Rlgl.EnableTexture(texture);
        s_pixelStore(UnpackAlignment, 1); // rows of 1 and 2 pixels are not 4-byte aligned
        s_texSubImage2D(TextureTarget2D, level, 0, top, width, rows, Red, UnsignedByte, pixels);
        Rlgl.DisableTexture();
    }

    private const uint MaxTextureSize = 0x0D33, MaxRenderbufferSize = 0x84E8, MaxViewportDims = 0x0D3A;

    /// <summary>
    /// The longest side the driver can draw into: the least of its largest texture, render buffer and viewport.
    /// 0 when it cannot be asked.
    /// </summary>
    public static int MaxTargetSide()
    {
        if (s_getIntegerv == null) return 0;
        int texture = 0, renderbuffer = 0;
        int* viewport = stackalloc int[2];
        viewport[0] = viewport[1] = 0;
        s_getIntegerv(MaxTextureSize, &texture);
        s_getIntegerv(MaxRenderbufferSize, &renderbuffer);
        s_getIntegerv(MaxViewportDims, viewport);
        int side = int.MaxValue;
        foreach (int v in (ReadOnlySpan<int>)[texture, renderbuffer, viewport[0], viewport[1]])
            if (v > 0) side = Math.Min(side, v);
        return side == int.MaxValue ? 0 : side;
    }

    /// <summary>Hands what has been drawn so far to the GPU without waiting for it.</summary>
    public static void Flush()
    {
        if (s_flush != null) s_flush();
    }

    /// <summary>Waits for the GPU (for measuring only).</summary>
    public static void Finish()
    {
        if (s_finish != null) s_finish();
    }
}
