using System.Collections.Generic;
using System.Text;
using KilnEngine;

namespace Game
{
    /// Draws its image's whole picture squeezed into one half (or quarter) of the rect and fills the
    /// rest with mirrored copies; a sliced image keeps its borders at full size. As a layout element
    /// it asks for twice the image's size on the mirrored axes.
    [ContentType]
    public class UIImageMirror : Game.MirrorLayoutElement
    {
        public enum MirrorModeType { Horizontal = 0, Vertical = 1, Quad = 2 }

        [Stored] MirrorModeType mirrorMode = MirrorModeType.Horizontal;
        [NotStored] Image? image;
        [NotStored] Vector2 xy;
        [NotStored] readonly List<UIVertex> output = new List<UIVertex>();
        [NotStored] RectTransform? cacheTran;
        public bool Reverse;

        public MirrorModeType MirrorMode
        {
            get => mirrorMode;
            set
            {
                if (mirrorMode == value) return;
                mirrorMode = value;
                Graphic?.SetVerticesDirty();
            }
        }

        Image? FindImage() => image.IsAlive() ? image : image = GetComponent<Image>();

        public RectTransform? CacheTran => cacheTran.IsAlive() ? cacheTran : cacheTran = GetComponent<RectTransform>();

        protected override void OnEnable()
        {
            base.OnEnable();
            TakeSize();
            Graphic?.SetVerticesDirty();
        }

        void TakeSize()
        {
            var rt = CacheTran;
            xy = rt != null ? rt.Rect.Size : Vector2.Zero;
        }

        public override void ModifyMesh(UIMeshBuilder mesh)
        {
            if (!IsActive()) return;
            TakeSize();
            mesh.GetTriangleStream(output);
            ApplyMirror(output);
            mesh.AddTriangleStream(output);
        }

        void ApplyMirror(List<UIVertex> list)
        {
            int n = list.Count;
            int copies = mirrorMode == MirrorModeType.Quad ? 4 : 2;
            if (list.Capacity < copies * n) list.Capacity = copies * n;
            var img = FindImage();
            var border = img != null && img.Kind == ImageKind.Sliced && img.ShownSprite is { } s ? s.Border : Vector4.Zero;
            bool sliced = img != null && img.Kind == ImageKind.Sliced;
            float w = xy.x, h = xy.y;
            for (int i = 0; i < copies * n - n; i++) list.Add(default);
            for (int i = 0; i < n; i++)
            {
                var v = list[i];
                float x0 = Reverse ? -v.Position.x : v.Position.x;
                float y0 = Reverse ? v.Position.y : -v.Position.y;
                float x = (x0 - w * 0.5f) * 0.5f, y = (y0 - h * 0.5f) * 0.5f;
                if (sliced)
                {
                    x += SlicedOffset(0, border, i);
                    y += SlicedOffset(1, border, i);
                }
                x = Snap(x);
                y = Snap(y);
                switch (mirrorMode)
                {
                    case MirrorModeType.Horizontal:
                        list[i] = At(v, x, v.Position.y);
                        list[n + i] = At(v, -x, v.Position.y);
                        break;
                    case MirrorModeType.Vertical:
                        list[i] = At(v, v.Position.x, y);
                        list[n + i] = At(v, v.Position.x, -y);
                        break;
                    default:
                        list[i] = At(v, x, y);
                        list[n + i] = At(v, x, -y);
                        list[2 * n + i] = At(v, -x, -y);
                        list[3 * n + i] = At(v, -x, y);
                        break;
                }
            }
        }

        // The seam closes: a coordinate within half a unit of the centre line lands on it.
        static float Snap(float c) => c > -0.5f && c < 0.5f ? 0f : c;

        static UIVertex At(UIVertex v, float x, float y)
        {
            v.Position = new Vector3(x, y, v.Position.z);
            return v;
        }

        // Undoes the halving for the border patches of a sliced image (patches come column by
        // column from the left, three a column from the bottom): only the centre ones are squeezed.
        float SlicedOffset(int axis, Vector4 border, int i)
        {
            int k = i % 6;
            bool left = k is 0 or 1 or 5, bottom = k is 0 or 4 or 5;
            float d = 0;
            if (axis == 0)
            {
                if (i < 18) d = left ? 0 : border.x / 2;
                else if (i < 36) d = left ? border.x / 2 : -border.z / 2;
                else if (i < 54) d = left ? -border.z / 2 : 0;
            }
            else
            {
                int p = i % 18;
                if (p < 6) d = bottom ? 0 : -border.y / 2;
                else if (p < 12) d = bottom ? -border.y / 2 : border.w / 2;
                else d = bottom ? border.w / 2 : 0;
            }
            return Reverse ? -d : d;
        }

        /// Logs the vertices' positions as one error line (a diagnostic nothing calls).
        public void PrintVerts(List<UIVertex> verts)
        {
            var sb = new StringBuilder();
            sb.Append(verts.Count).Append(" In All. ");
            for (int i = 0; i < verts.Count; i++) sb.Append(i + 1).Append(verts[i].Position.ToString()).Append(' ');
            EngineLog.Error(sb.ToString(), this);
        }

        /// Puts the child named after the index (made when missing) at a local position (a diagnostic nothing calls).
        public void PinPos(Vector3 position, int index)
        {
            string name = index.ToString();
            var child = Transform.Find(name);
            if (child == null)
            {
                var go = new GameObject(name);
                go.Transform.SetParent(Transform, false);
                child = go.Transform;
            }
            child.LocalPosition = position;
        }

        private protected override Image? MirroredImage => FindImage();
        private protected override bool DoublesWidth => mirrorMode != MirrorModeType.Vertical;
        private protected override bool DoublesHeight => mirrorMode != MirrorModeType.Horizontal;
    }

    /// The image mirrors as layout elements: twice the image's preferred size on the mirrored axes,
    /// nothing of their own otherwise (0 without an image).
    public abstract class MirrorLayoutElement : MeshEffectBase, ILayoutSource
    {
        private protected abstract Image? MirroredImage { get; }
        private protected abstract bool DoublesWidth { get; }
        private protected abstract bool DoublesHeight { get; }

        public void ComputeHorizontalInput() { }
        public void ComputeVerticalInput() { }
        public float MinWidth => 0;
        public float PreferredWidth => MirroredImage is { } i ? (DoublesWidth ? 2 : 1) * i.PreferredWidth : 0;
        public float FlexibleWidth => -1;
        public float MinHeight => 0;
        public float PreferredHeight => MirroredImage is { } i ? (DoublesHeight ? 2 : 1) * i.PreferredHeight : 0;
        public float FlexibleHeight => -1;
        public int LayoutPriority => 0;
    }
}

namespace Vantor
{
    /// The framework's image mirror: moves each patch's corners by their edge role, so the whole
    /// picture lands in one half (or quarter) and mirrored copies fill the rest; no sliced correction.
    [ContentType]
    public class UIImageMirror : Game.MirrorLayoutElement
    {
        public enum MirrorModeType { Horizontal = 0, Vertical = 1, Quad = 2 }

        [Stored] MirrorModeType mirrorMode = MirrorModeType.Horizontal;
        [NotStored] Image? image;
        [NotStored] Vector2 size;

        public MirrorModeType MirrorMode
        {
            get => mirrorMode;
            set
            {
                if (mirrorMode == value) return;
                mirrorMode = value;
                Graphic?.SetVerticesDirty();
            }
        }

        public Image? GetImage() => image.IsAlive() ? image : image = GetComponent<Image>();

        protected override void OnEnable()
        {
            base.OnEnable();
            TakeSize();
            Graphic?.SetVerticesDirty();
        }

        void TakeSize() => size = RectTransform is { } rt ? rt.SizeOffset : Vector2.Zero;

        public override void ModifyMesh(UIMeshBuilder mesh)
        {
            if (!IsActive()) return;
            TakeSize();
            var list = new List<UIVertex>();
            mesh.GetTriangleStream(list);
            MirrorVertices(list);
            mesh.AddTriangleStream(list);
        }

        void MirrorVertices(List<UIVertex> list)
        {
            int n = list.Count;
            float w = size.x, h = size.y;
            if (mirrorMode == MirrorModeType.Horizontal)
            {
                if (list.Capacity < 2 * n) list.Capacity = 2 * n;
                ShiftQuadVertices(list, 0, n, 0, 0, -w / 2, 0, false);
                ShiftQuadVertices(list, n, 2 * n, w, 0, -w / 2, 0, true);
            }
            else if (mirrorMode == MirrorModeType.Vertical)
            {
                if (list.Capacity < 2 * n) list.Capacity = 2 * n;
                ShiftQuadVertices(list, 0, n, 0, 0, 0, h / 2, false);
                ShiftQuadVertices(list, n, 2 * n, 0, -h, 0, h / 2, true);
            }
            else
            {
                if (list.Capacity < 4 * n) list.Capacity = 4 * n;
                ShiftQuadVertices(list, 0, n, 0, 0, -w / 2, h / 2, false);
                ShiftQuadVertices(list, n, 2 * n, w, 0, -w / 2, h / 2, false);
                ShiftQuadVertices(list, 2 * n, 3 * n, 0, -h, -w / 2, h / 2, false);
                ShiftQuadVertices(list, 3 * n, 4 * n, w, -h, -w / 2, h / 2, true);
            }
        }

        /// Moves each entry by its corner's edge role in its patch (left or right, top or bottom),
        /// first appending an unchanged copy of it unless in place.
        public static void ShiftQuadVertices(List<UIVertex> list, int start, int end, float leftX, float topY, float rightX, float bottomY, bool inPlace)
        {
            for (int k = start; k < end; k++)
            {
                var v = list[k];
                if (!inPlace) list.Add(v);
                int corner = k % 6;
                float x = v.Position.x + (corner is 0 or 1 or 5 ? leftX : rightX);
                float y = v.Position.y + (corner is 1 or 2 or 3 ? topY : bottomY);
                v.Position = new Vector3(x, y, v.Position.z);
                list[k] = v;
            }
        }

        private protected override Image? MirroredImage => GetImage();
        private protected override bool DoublesWidth => mirrorMode != MirrorModeType.Vertical;
        private protected override bool DoublesHeight => mirrorMode != MirrorModeType.Horizontal;
    }
}
