using System;
using KilnEngine;

namespace Game
{
    /// What one renderer material effect shows: the materials by name ("" for the renderer's own),
    /// the shader values copied into them from the first own material, the keywords kept from it,
    /// and a clip played on the renderer's object.
    [StoredRecord]
    public class RendererEffectData
    {
        public string[] materialNames = Array.Empty<string>();
        public string[] materialBlockProperties = Array.Empty<string>();
        public string[] materialKeywords = Array.Empty<string>();
        public string animationClipName = "";
    }
}
