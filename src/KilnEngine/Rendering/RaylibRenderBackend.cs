namespace KilnEngine;

/// <summary>Draws through rlgl into the Raylib window and render textures (GLSL 330).</summary>
internal sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    public string? Build(ShaderVariant variant) => "not yet";
    public void BeginFrame() { }
    public void BeginCamera(in CameraSetup setup) { }
    public void Draw(in DrawCall call) { }
    public void EndCamera(in CameraSetup setup) { }
    public void EndFrame() { }
    public void Dispose() { }
}
