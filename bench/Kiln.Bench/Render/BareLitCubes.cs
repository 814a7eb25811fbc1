/*
 * Draws one mesh at many placements through direct GL calls. The constructor builds the program,
 * looks up its uniforms and records the mesh's buffers in a vertex array, so Draw has only to bind
 * them. Draw sets the frame's state once, then culls each placement and uploads its own values
 * before drawing it. Dispose frees the GL objects, and all of these calls need the GL context to
 * be current on the calling thread.
 */
using System.Runtime.InteropServices;
using KilnEngine;
using Raylib_cs;
using Mesh = KilnEngine.Mesh;
using Material = KilnEngine.Material;
using Camera = KilnEngine.Camera;
using Vector4 = KilnEngine.Vector4;

namespace Kiln.Bench;

/// <summary>
/// The bare GL loop the renderer is measured against: one vertex array of one mesh, one program
/// built from the lit shader's own source, the frame's light, ambient, camera and fog set once, then
/// for each placement in the order of its array the frustum test on its world bounds and, when it
/// passes, its three matrices and colour and one indexed draw. Opaque state as the lit pass has it:
/// depth tested and written, no blending, back faces culled with clockwise fronts.
/// </summary>
public sealed unsafe partial class BareLitCubes : IDisposable
{
    readonly uint vao, program;
    /// <summary>
    /// Kept for Dispose, since deleting the vertex array does not delete the buffers it refers to.
    /// </summary>
    readonly List<uint> buffers = new();
    readonly int indexCount;
    readonly int mvpAt, objectToWorldAt, worldToObjectAt, colorAt, imageAt, lightPosAt, lightColorAt, ambientAt, cameraAt, fogAt, fogColorAt;
    /// <summary>
    /// Refilled by each Draw, which avoids allocating an array per frame.
    /// </summary>
    readonly Plane[] planes = new Plane[6];

    public BareLitCubes(Mesh mesh, ShaderVariant variant)
    {
        var shader = Raylib.LoadShaderFromMemory(variant.StageSource(false), variant.StageSource(true));
        // Raylib can hand back its default shader when a build fails, so testing for zero alone
        // would let the baseline run with the wrong program.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("the lit shader did not build for the baseline");
        program = shader.Id;
        // A name missing from the linked program gives -1, and GL ignores uploads to that
        // location.
        int At(string name) => Raylib.GetShaderLocation(shader, name);
        mvpAt = At("kiln_MatrixMVP"); objectToWorldAt = At("kiln_ObjectToWorld"); worldToObjectAt = At("kiln_WorldToObject");
        colorAt = At("_Color"); imageAt = At("_Image"); lightPosAt = At("_WorldSpaceLightPos0"); lightColorAt = At("_LightColor0");
        ambientAt = At("glstate_lightmodel_ambient"); cameraAt = At("kiln_CameraPos"); fogAt = At("kiln_FogParams"); fogColorAt = At("kiln_FogColor");

        vao = Rlgl.LoadVertexArray();
        // The array must be bound first: each attribute call records the vertex buffer loaded just
        // before it, and the index buffer's binding is recorded too.
        Rlgl.EnableVertexArray(vao);
        // Twelve bytes is three four-byte floats, so 24 vertices take 288 bytes. The zero stride
        // below means tightly packed.
        fixed (KilnEngine.Vector3* p = mesh.Vertices) buffers.Add(Rlgl.LoadVertexBuffer(p, mesh.Vertices.Length * 12, false));
        Rlgl.SetVertexAttribute(0, 3, Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (KilnEngine.Vector3* p = mesh.Normals) buffers.Add(Rlgl.LoadVertexBuffer(p, mesh.Normals.Length * 12, false));
        Rlgl.SetVertexAttribute(2, 3, Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        var indices = mesh.Triangles;
        indexCount = indices.Length;
        fixed (int* p = indices) buffers.Add(Rlgl.LoadVertexBufferElement(p, indices.Length * 4, false));
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws the placements seen by <paramref name="camera"/>; returns how many it drew.</summary>
    public int Draw(Camera camera, Light sun, KilnEngine.Matrix4x4[] models, Bounds local, Material[] materials)
    {
        var vp = camera.ProjectionMatrix * camera.ViewMatrix;
        FrustumMath.CalculateFrustumPlanes(vp, planes);
        // Flushes what raylib has queued, so that it is not drawn later under the state set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        glFrontFace(Clockwise);
        Rlgl.EnableShader(program);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        // The sampler takes the texture unit's number, not the texture's id.
        int unit = 0;
        Rlgl.SetUniform(imageAt, &unit, (int)ShaderUniformDataType.Int, 1);
        // Negated because the shader is given the direction towards the light, with w at 0 for a
        // direction rather than a point.
        var f = sun.Transform.Forward;
        Vec4(lightPosAt, new Vector4(-f.x, -f.y, -f.z, 0));
        Vec4(lightColorAt, sun.FinalColor);
        Vec4(ambientAt, RenderSettings.AmbientColor);
        var eye = camera.Transform.Position;
        Vec4(cameraAt, new Vector4(eye.x, eye.y, eye.z, 1));
        Vec4(fogAt, new Vector4(0, 0, 0, 0));
        Vec4(fogColorAt, RenderSettings.FogColor);
        // Attributes the cube lacks read one value: no uv, white vertex colour, a default tangent.
        var zero = default(Vector4);
        var white = new Vector4(1, 1, 1, 1);
        var tangent = new Vector4(1, 0, 0, 1);
        // These values belong to the context, not to the vertex array, so they are set on each
        // Draw.
        Rlgl.SetVertexAttributeDefault(1, &zero, (int)ShaderAttributeDataType.Vec2, 2);
        Rlgl.SetVertexAttributeDefault(3, &white, (int)ShaderAttributeDataType.Vec4, 4);
        Rlgl.SetVertexAttributeDefault(4, &tangent, (int)ShaderAttributeDataType.Vec4, 4);
        Rlgl.EnableVertexArray(vao);
        int drawn = 0;
        for (int i = 0; i < models.Length; i++)
        {
            ref var m = ref models[i];
            if (!FrustumMath.Overlaps(planes, WorldBounds(local, m))) continue;
            // Applied right to left: model first, then view and projection. This and the inverse
            // come after the frustum test, so culled placements do not pay for them.
            var mvp = vp * m;
            var inverse = m.Inverse;
            glUniformMatrix4fv(mvpAt, 1, 0, (float*)&mvp);
            // The transpose argument of 0 makes GL read the floats column by column. This matrix
            // lives in a managed array and needs pinning, while the two locals do not.
            fixed (KilnEngine.Matrix4x4* p = &m) glUniformMatrix4fv(objectToWorldAt, 1, 0, (float*)p);
            glUniformMatrix4fv(worldToObjectAt, 1, 0, (float*)&inverse);
            // Materials repeat along the array: with 4 of them, placement 5 uses material 1. The
            // index counts culled placements too, so a placement keeps its colour as the camera
            // moves.
            Vec4(colorAt, materials[i % materials.Length].GetColor("_Color"));
            // The final 0 is a byte offset into the bound index buffer, not a pointer.
            glDrawElements(Triangles, indexCount, UnsignedInt, 0);
            drawn++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableTexture();
        // Puts winding, blending and depth testing back to raylib's defaults for whatever it draws
        // next.
        glFrontFace(CounterClockwise);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        return drawn;
    }

    static void Vec4(int at, Vector4 v) => Rlgl.SetUniform(at, &v, (int)ShaderUniformDataType.Vec4, 1);

    static void Vec4(int at, KilnEngine.Color c) => Vec4(at, new Vector4(c.r, c.g, c.b, c.a));

    /// <summary>
    /// Gives the axis-aligned box around the transformed one. Absolute values stop a rotation's
    /// negative terms from cancelling extents: a cube of half-size 1 turned 45 degrees about y gets
    /// about 1.414 on x and z. Translation moves only the centre.
    /// </summary>
    static Bounds WorldBounds(Bounds local, in KilnEngine.Matrix4x4 m)
    {
        var e = local.Extents;
        return new Bounds
        {
            Center = m.MultiplyPoint(local.Center),
            Extents = new KilnEngine.Vector3(
                MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
                MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
                MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z),
        };
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(vao);
        foreach (var b in buffers) Rlgl.UnloadVertexBuffer(b);
        Rlgl.UnloadShaderProgram(program);
    }

    /// <summary>
    /// UnsignedInt must agree with the four-byte indices uploaded in the constructor.
    /// </summary>
    const int Triangles = 0x0004, UnsignedInt = 0x1405, Float = 0x1406, Clockwise = 0x0900, CounterClockwise = 0x0901;

    [LibraryImport("libGL.so.1")] private static partial void glDrawElements(int mode, int count, int type, nint indices);
    /// <summary>
    /// GL's boolean is one byte, hence the byte for transpose.
    /// </summary>
    [LibraryImport("libGL.so.1")] private static partial void glUniformMatrix4fv(int location, int count, byte transpose, float* value);
    [LibraryImport("libGL.so.1")] private static partial void glFrontFace(int mode);
}
