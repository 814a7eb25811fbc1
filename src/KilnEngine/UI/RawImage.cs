namespace KilnEngine;

/// <summary>A UI rectangle that shows a texture as it is, tinted by its colour; without a texture it is a filled rectangle.</summary>
[ContentType("KilnEngine.RawImage")]
public class RawImage : Graphic
{
    [Stored] Texture? texture;

    public Texture? Texture { get => texture; set => texture = value; }

    /// <summary>Gives the rectangle the texture's size in pixels (anchors drawn together, as a fixed-size rectangle).</summary>
    public void SetNativeSize()
    {
        var rt = RectTransform;
        if (texture == null || rt == null) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(texture.Width, texture.Height);
    }

    protected internal override void Draw(IUIDrawBackend backend, ReadOnlySpan<Vector3> worldCorners, Camera? camera)
    {
        var c = DrawColor;
        if (c.a <= 0) return;
        if (texture.IsAlive()) backend.DrawTexturedQuad(worldCorners, camera, texture!, c);
        else backend.FillQuad(worldCorners, camera, c);
    }
}
