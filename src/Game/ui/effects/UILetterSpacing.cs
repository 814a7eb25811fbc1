/*
 * Spreads a text's letters when its mesh is rebuilt: ModifyMesh takes the triangle stream,
 * ApplySpacing turns the spacing into a distance and has TextQuads move the entries, and the
 * changed list goes back into the mesh.
 */
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// Letter spacing in fractions of the font size, lines split at line breaks.
    [ContentType]
    public class UILetterSpacing : MeshEffectBase
    {
        public float spacing;

        public float Spacing
        {
            get => spacing;
            set
            {
                if (spacing == value) return;
                spacing = value;
                Graphic?.SetVerticesDirty();
            }
        }

        public override void ModifyMesh(UIMeshBuilder mesh)
        {
            if (!IsActive()) return;
            if (GetComponent<Text>() is not { } text)
            {
                EngineLog.Warning("LetterSpacing: Missing Text component", this);
                return;
            }
            var list = new List<UIVertex>();
            mesh.GetTriangleStream(list);
            if (list.Count == 0) return;
            ApplySpacing(list, text, spacing);
            mesh.AddTriangleStream(list);
        }

        /// <summary>
        /// The fraction becomes a distance here: font size 20 with spacing 0.1 gives a step of 2.
        /// </summary>
        public static void ApplySpacing(List<UIVertex> list, Text text, float spacing) =>
            Game.TextQuads.Spread(list, text, text.FontSize * spacing, null);
    }
}
