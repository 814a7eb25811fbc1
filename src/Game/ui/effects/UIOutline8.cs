using System.Runtime.InteropServices;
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
            // The ninefold stream is written straight into the mesh's own storage, sized once for
            // it, rather than grown in the list and copied over.
            var stream = mesh.BeginTriangleStream(9 * n);
            CollectionsMarshal.AsSpan(list).CopyTo(stream);
            float dx = EffectDistance.x, dy = EffectDistance.y;
            Rgba32 c = EffectColor;
            // Each step moves the block the previous one appended; the untouched graphic ends up last.
            int count = n;
            count = ApplyShadow(stream, count, c, 0, n, dx, dy);
            count = ApplyShadow(stream, count, c, n, 2 * n, dx, 0);
            count = ApplyShadow(stream, count, c, 2 * n, 3 * n, dx, -dy);
            count = ApplyShadow(stream, count, c, 3 * n, 4 * n, 0, -dy);
            count = ApplyShadow(stream, count, c, 4 * n, 5 * n, -dx, -dy);
            count = ApplyShadow(stream, count, c, 5 * n, 6 * n, -dx, 0);
            count = ApplyShadow(stream, count, c, 6 * n, 7 * n, -dx, dy);
            count = ApplyShadow(stream, count, c, 7 * n, 8 * n, 0, dy);
            mesh.EndTriangleStream(count);
            ListPool<UIVertex>.Release(list);
        }
    }
}
