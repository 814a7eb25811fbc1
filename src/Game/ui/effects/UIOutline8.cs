using KilnEngine;

namespace Game
{
    /// An outline of eight shadow copies around its graphic, at the eight compass offsets of the
    /// effect distance, with the graphic drawn on top.
    [ContentType]
    public class UIOutline8 : Shadow
    {
        public override void ModifyMesh(UIMeshBuilder mesh)
        {
            if (!IsActive()) return;
            var list = ListPool<UIVertex>.Get();
            mesh.GetTriangleStream(list);
            int n = list.Count;
            // Sized once for the ninefold count, so the eight steps never grow it.
            if (list.Capacity < 9 * n) list.Capacity = 9 * n;
            float dx = EffectDistance.x, dy = EffectDistance.y;
            Rgba32 c = EffectColor;
            // Each step moves the block the previous one appended; the untouched graphic ends up last.
            ApplyShadow(list, c, 0, n, dx, dy);
            ApplyShadow(list, c, n, 2 * n, dx, 0);
            ApplyShadow(list, c, 2 * n, 3 * n, dx, -dy);
            ApplyShadow(list, c, 3 * n, 4 * n, 0, -dy);
            ApplyShadow(list, c, 4 * n, 5 * n, -dx, -dy);
            ApplyShadow(list, c, 5 * n, 6 * n, -dx, 0);
            ApplyShadow(list, c, 6 * n, 7 * n, -dx, dy);
            ApplyShadow(list, c, 7 * n, 8 * n, 0, dy);
            mesh.AddTriangleStream(list);
            ListPool<UIVertex>.Release(list);
        }
    }
}
