namespace KilnEngine;

/// <summary>A UI rectangle that shows a texture, or the part of it its UV rectangle names, tinted by its colour; without a texture it is a filled rectangle.</summary>
[ContentType("KilnEngine.RawImage")]
public class RawImage : MaskableGraphic
{
    [Stored] Texture? texture;
    [Stored] Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => texture; set { if (ReferenceEquals(texture, value)) return; texture = value; SetMaterialDirty(); } }

    /// <summary>The part of the texture shown, in 0-to-1 texture coordinates.</summary>
    public Rect UvRect { get => uvRect; set { if (uvRect == value) return; uvRect = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => texture.IsAlive() ? texture : null;

    /// <summary>Gives the rectangle the shown part's size in pixels (anchors drawn together, as a fixed-size rectangle).</summary>
    public void SetNativeSize()
    {
        var rt = RectTransform;
        if (texture == null || rt == null) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeOffset = new Vector2(texture.Width * uvRect.width, texture.Height * uvRect.height);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UIMeshBuilder mesh)
    {
        var rt = RectTransform;
        if (rt == null) return;
        var r = rt.Rect;
        mesh.AddQuad(new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax),
            new Vector2(uvRect.XMin, uvRect.YMin), new Vector2(uvRect.XMax, uvRect.YMax), Color);
    }
}
