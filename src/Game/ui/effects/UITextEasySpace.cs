using KilnEngine;

namespace Game
{
    /// Adds an even step between all quads of its text, as one run through the whole text, kept in
    /// place by the anchor column; made for single-line texts.
    [ContentType]
    public class UITextEasySpace : MeshEffectBase
    {
        public float m_Offset;

        public float Offset { get => m_Offset; set => m_Offset = value; }

        public static float GetAlignmentFactor(int anchor)
        {
            if (!TextQuads.IsAnchor(anchor))
            {
                EngineLog.Error("Invalid Convertions Here!"); // the message is kept as it has always read
                return 0f;
            }
            return TextQuads.ColumnFactor(anchor);
        }

        public override void ModifyMesh(UIMeshBuilder mesh)
        {
            if (!IsActive() || mesh.VertexCount == 0) return;
            var list = ListPool<UIVertex>.Get();
            mesh.GetTriangleStream(list);
            int n = list.Count;
            float f = GetAlignmentFactor(GetComponent<Text>() is { } t ? (int)t.Alignment : 0);
            int quads = n / 6;
            float start = -m_Offset * f * (quads - 1);
            for (int i = 0; i < n; i++)
            {
                var v = list[i];
                v.Position = new Vector3(v.Position.x + start + m_Offset * (i / 6), v.Position.y, v.Position.z);
                list[i] = v;
            }
            mesh.AddTriangleStream(list);
            ListPool<UIVertex>.Release(list);
        }
    }
}
