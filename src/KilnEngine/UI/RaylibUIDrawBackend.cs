using Raylib_cs;

namespace KilnEngine;

/// <summary>
/// Draws the UI into the Raylib window: meshes through the window's GL backend, which it is
/// handed; filled and textured quads of camera canvases are left to the 3D renderer.
/// </summary>
internal sealed class RaylibUIDrawBackend : IUIDrawBackend
{
    readonly RaylibRenderBackend gl;
    bool insideCamera;

    public RaylibUIDrawBackend(RaylibRenderBackend gl) => this.gl = gl;

    public bool MergesDraws => true;

    public void BeginPass() { }

    /// <summary>Masks start empty: the stencil of the target being drawn is cleared.</summary>
    public void BeginGroup(bool insideCameraDrawing)
    {
        insideCamera = insideCameraDrawing;
        gl.BeginUIGroup(insideCameraDrawing);
    }

    public void FillQuad(ReadOnlySpan<Vector3> c, Camera? camera, Color color)
    {
        if (camera != null) return;
        // Drawn through rlgl's batch: a group with it draws directly.
        gl.BreakUILayer();
        var col = RaylibDisplay.ToRl(color);
        // World y runs up from the bottom of the screen; Raylib's runs down from the top.
        float h = Screen.Height;
        System.Numerics.Vector2 P(Vector3 v) => new(v.x, h - v.y);
        // Raylib fills counter-clockwise triangles in its y-down space: bottom left, bottom right, top right; then the other half.
        Raylib.DrawTriangle(P(c[0]), P(c[3]), P(c[2]), col);
        Raylib.DrawTriangle(P(c[0]), P(c[2]), P(c[1]), col);
    }

    readonly RaylibTextureCache textures = new();

    public void DrawTexturedQuad(ReadOnlySpan<Vector3> c, Camera? camera, Texture texture, Color color)
    {
        if (camera != null) return;
        if (texture is not Texture2D t2) { FillQuad(c, camera, color); return; }
        gl.BreakUILayer();
        var tex = textures.Get(t2);
        float h = Screen.Height;
        var col = RaylibDisplay.ToRl(color);
        // The GPU copy holds the top row first, so v = 0 is the top edge. Corners: bottom left,
        // top left, top right, bottom right; Raylib takes quads counter-clockwise from the top left.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(c[1].x, h - c[1].y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(c[0].x, h - c[0].y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(c[3].x, h - c[3].y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(c[2].x, h - c[2].y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 localToWorld, Texture? texture, Material material, Camera? camera, Color tint, in UIClip clip) =>
        Draw(null, 0, false, vertices, indices, localToWorld, texture, material, camera, tint, clip);

    public bool KeepsMeshes => true;

    // The kept list's meshes stay in the window's vertex buffers, one set per place, and upload only when they change.
    public bool DrawListMesh(object list, int place, bool same, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 localToWorld,
        Texture? texture, Material material, Camera? camera, Color tint, in UIClip clip)
    {
        if (same && !gl.HoldsUIPlace(list, place)) return false;
        Draw(list, place, same, vertices, indices, localToWorld, texture, material, camera, tint, clip);
        return true;
    }

    void Draw(object? list, int place, bool same, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 localToWorld, Texture? texture, Material material, Camera? camera, Color tint, in UIClip clip)
    {
        float w = Screen.Width, h = Screen.Height;
        Matrix4x4 mvp;
        if (camera != null)
        {
            // Inside the camera's drawing its target and viewport are set already.
            mvp = camera.DeviceProjectionMatrix(camera.TargetTexture != null) * camera.ViewMatrix * localToWorld;
            if (!insideCamera)
            {
                var r = camera.PixelRect;
                Rlgl.DrawRenderBatchActive();
                Rlgl.Viewport((int)r.x, (int)r.y, (int)r.width, (int)r.height);
            }
        }
        else
        {
            // Screen space: world x, y are pixels from the bottom left, as GL's window is. Depth
            // is not tested over the screen, so z only needs to stay inside the clip volume: a
            // mesh bent out of the canvas plane (a text round a cylinder) keeps ScreenDepth pixels.
            var ortho = Matrix4x4.Identity;
            ortho.m00 = 2f / w; ortho.m03 = -1f;
            ortho.m11 = 2f / h; ortho.m13 = -1f;
            ortho.m22 = 1f / ScreenDepth;
            mvp = ortho * localToWorld;
        }
        gl.DrawUIMesh(list, place, same, vertices, indices, mvp, texture, material, tint, clip, insideCamera, onScreen: camera == null && !insideCamera);
        if (camera != null && !insideCamera) Rlgl.Viewport(0, 0, (int)w, (int)h);
    }

    /// <summary>How far before and behind the canvas plane a screen-space mesh is still drawn, in pixels.</summary>
    public const float ScreenDepth = 10_000f;

    public void EndPass()
    {
        textures.FreeDestroyed();
        gl.EndUIPass();
    }

    public void Close() => textures.UnloadAll();
}
