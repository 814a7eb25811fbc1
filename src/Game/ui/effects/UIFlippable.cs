using KilnEngine;

namespace Vantor
{
    /// Flips its graphic's vertices about the centre of its rect, across x, y or both, while active.
    [ContentType]
    public class UIFlippable : MeshEffectBase
    {
        [Stored] bool horizontal;
        [Stored] bool veritical; // the stored name is kept as the content spells it

        public bool Horizontal { get => horizontal; set => horizontal = value; }
        public bool Vertical { get => veritical; set => veritical = value; }

        public override void ModifyMesh(UIMeshBuilder mesh)
        {
            // Only while active: a disabled flip shows the graphic as built.
            if (!IsActive() || RectTransform is not { } rt) return;
            var r = rt.Rect;
            float cx = r.x + r.width * 0.5f, cy = r.y + r.height * 0.5f;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var v = mesh.GetVertex(i);
                float x = horizontal ? 2 * cx - v.Position.x : v.Position.x;
                float y = veritical ? 2 * cy - v.Position.y : v.Position.y;
                v.Position = new Vector3(x, y, v.Position.z);
                mesh.SetVertex(i, v);
            }
        }
    }
}
