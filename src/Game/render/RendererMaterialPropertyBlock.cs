/*
 * Collects shader overrides for one renderer and hands them over in the late update. A setter or
 * remover picks a block by material index, edits the map of the value's type and marks the block
 * dirty if something really changed. PushChanged finds the dirty blocks, has each build an engine
 * block from the renderer-wide values and its own, sends it through ActivityProperty and clears
 * the flag. AddDelayActive and RemoveDelayActive must be paired, because PushChanged does nothing
 * while their counter is not zero.
 */
using System.Collections.Generic;
using KilnEngine;

namespace Lumora
{
    /// The per-renderer override channel shared by many writers: values per block (renderer-wide for
    /// a material index below 0, one block per material index from 0), changes noticed, and each
    /// changed block pushed at most once per frame, each to its own place on the renderer: the
    /// renderer-wide block to the whole renderer, a material block to its material slot (carrying
    /// the renderer-wide values as its defaults), so a draw sees slot values over renderer-wide ones.
    [ContentType]
    public class RendererMaterialPropertyBlock : Behaviour
    {
        /// <summary>
        /// The renderer-wide block; it has no defaults of its own and serves as the defaults of
        /// each material block.
        /// </summary>
        internal readonly BlockData globalData = new BlockData(null);
        /// <summary>
        /// Three views of the same material blocks: indexData finds a block by material index,
        /// hashData keeps them in creation order for the push loops, and dataIndex leads from a
        /// block back to its index. Block() fills them together, and they must stay in step.
        /// </summary>
        internal readonly Dictionary<int, BlockData> indexData = new Dictionary<int, BlockData>();
        internal readonly List<BlockData> hashData = new List<BlockData>();
        internal readonly Dictionary<BlockData, int> dataIndex = new Dictionary<BlockData, int>();
        /// <summary>
        /// The number of holds on pushing. Values set meanwhile stay in their blocks with the dirty
        /// flag up and go out with a push after the count is back at zero.
        /// </summary>
        internal int delayActiveCounter;
        Renderer? rendererCache;

        public Renderer? RendererCache
        {
            get
            {
                // A renderer that has died is looked up again. A destroyed component does no
                // lookup, and the getter turns a dead renderer into null so callers need just a
                // null test.
                if (!rendererCache.IsAlive() && !IsDestroyed) rendererCache = GetComponent<Renderer>();
                return rendererCache.IsAlive() ? rendererCache : null;
            }
        }

        BlockData Block(int index)
        {
            // Any negative index means the renderer-wide block, not just -1.
            if (index < 0) return globalData;
            if (indexData.TryGetValue(index, out var b)) return b;
            // The block is made on first use, also when the call is a read or a removal. A new
            // block is empty and not dirty, so it causes no push by itself.
            b = new BlockData(globalData);
            indexData.Add(index, b);
            hashData.Add(b);
            dataIndex.Add(b, index);
            return b;
        }

        /// <summary>
        /// The name forms turn the name into an id and call the id forms, so both reach the same
        /// entry. A set or remove just edits the block; the renderer sees it at the next push.
        /// </summary>
        public void SetFloat(string name, float value, int materialIndex) => SetFloat(ShaderPropertyIds.Get(name), value, materialIndex);
        public void SetFloat(int nameID, float value, int materialIndex) => Block(materialIndex).SetFloat(nameID, value);
        public void RemoveFloat(string name, int materialIndex) => RemoveFloat(ShaderPropertyIds.Get(name), materialIndex);
        public void RemoveFloat(int nameID, int materialIndex) => Block(materialIndex).RemoveFloat(nameID);
        public void SetColor(string name, Color color, int materialIndex) => SetColor(ShaderPropertyIds.Get(name), color, materialIndex);
        public void SetColor(int nameID, Color color, int materialIndex) => Block(materialIndex).SetColor(nameID, color);
        public void RemoveColor(string name, int materialIndex) => RemoveColor(ShaderPropertyIds.Get(name), materialIndex);
        public void RemoveColor(int nameID, int materialIndex) => Block(materialIndex).RemoveColor(nameID);
        public void SetMatrix(string name, Matrix4x4 value, int materialIndex) => SetMatrix(ShaderPropertyIds.Get(name), value, materialIndex);
        public void SetMatrix(int nameID, Matrix4x4 value, int materialIndex) => Block(materialIndex).SetMatrix(nameID, value);
        public void RemoveMatrix(string name, int materialIndex) => RemoveMatrix(ShaderPropertyIds.Get(name), materialIndex);
        public void RemoveMatrix(int nameID, int materialIndex) => Block(materialIndex).RemoveMatrix(nameID);
        public void SetTexture(string name, Texture? value, int materialIndex) => SetTexture(ShaderPropertyIds.Get(name), value, materialIndex);
        public void SetTexture(int nameID, Texture? value, int materialIndex) => Block(materialIndex).SetTexture(nameID, value);
        public void RemoveTexture(string name, int materialIndex) => RemoveTexture(ShaderPropertyIds.Get(name), materialIndex);
        public void RemoveTexture(int nameID, int materialIndex) => Block(materialIndex).RemoveTexture(nameID);
        public void SetVector(string name, Vector4 value, int materialIndex) => SetVector(ShaderPropertyIds.Get(name), value, materialIndex);
        public void SetVector(int nameID, Vector4 value, int materialIndex) => Block(materialIndex).SetVector(nameID, value);
        public void RemoveVector(string name, int materialIndex) => RemoveVector(ShaderPropertyIds.Get(name), materialIndex);
        public void RemoveVector(int nameID, int materialIndex) => Block(materialIndex).RemoveVector(nameID);

        public bool GetColor(int nameID, out Color color, int materialIndex)
        {
            // Looks in the chosen block alone: a colour set renderer-wide is not found through
            // index 0. On a miss the colour is opaque white and the result is false.
            var b = Block(materialIndex);
            if (b.colorPropertys != null && b.colorPropertys.TryGetValue(nameID, out color)) return true;
            color = new Color(1, 1, 1, 1);
            return false;
        }

        public void Clean()
        {
            globalData.Clean();
            // The material blocks stay registered, just emptied and dirty, so the next push
            // removes their overrides from the renderer.
            foreach (var b in hashData) b.Clean();
        }

        public void AddDelayActive() => delayActiveCounter++;

        public void RemoveDelayActive()
        {
            // An unmatched call stops at zero; a negative count would block PushChanged, which
            // tests for exactly zero.
            if (delayActiveCounter > 0) delayActiveCounter--;
        }

        /// Pushes one block now: the renderer-wide block (index below 0) to the whole renderer, a
        /// material block to its slot. An empty result removes that place's overrides.
        public void ActivityProperty(int materialIndex)
        {
            // This path looks neither at the hold counter nor at the dirty flags, so a direct call
            // pushes at once and leaves the block marked for the next PushChanged.
            var renderer = RendererCache;
            if (renderer == null) return;
            if (materialIndex < 0) renderer.SetOverrides(globalData.PropertyBlock);
            else renderer.SetOverrides(Block(materialIndex).PropertyBlock, materialIndex);
        }

        protected override void OnLateUpdate() => PushChanged();

        /// Pushes the changed blocks now, as the frame's push does; a writer whose value must reach
        /// this frame's drawing after the late updates (the UI's clip rectangle) calls it.
        internal void PushChanged()
        {
            // The flags are left alone while held, so no change is forgotten.
            if (delayActiveCounter != 0) return;
            if (globalData.Dirty)
            {
                // With slots 0 and 2 in use, one changed renderer-wide value leads to three
                // pushes: the whole renderer, slot 0 and slot 2.
                ActivityProperty(-1);
                globalData.CleanDirty();
                // Every material block carries the renderer-wide values as defaults: push each again.
                for (int i = 0; i < hashData.Count; i++)
                {
                    ActivityProperty(dataIndex[hashData[i]]);
                    hashData[i].CleanDirty();
                }
                // Each flag has been cleared by now, so the loop below would find nothing.
                return;
            }
            for (int i = 0; i < hashData.Count; i++)
            {
                var b = hashData[i];
                // The renderer-wide block is clean at this point, so Dirty here means that the
                // slot itself changed.
                if (!b.Dirty) continue;
                ActivityProperty(dataIndex[b]);
                b.CleanDirty();
            }
        }

        /// One block of values; a material block falls back to the renderer-wide block.
        public class BlockData
        {
            // Colours and vectors closer than this (sum of squared component differences) count as equal.
            const float SameThreshold = 9.9999994e-11f;

            /// <summary>
            /// Built on first need and reused for later pushes.
            /// </summary>
            internal MaterialPropertyBlock? propertyBlock;
            internal readonly BlockData? defaultData;
            /// <summary>
            /// Each map is keyed by property id and stays null until its type is first set or
            /// removed. The types are kept apart, so one id can hold a colour and a vector at once;
            /// WriteOwn writes the vector later.
            /// </summary>
            internal Dictionary<int, float>? floatPropertys;
            internal Dictionary<int, Color>? colorPropertys;
            internal Dictionary<int, Matrix4x4>? matrixPropertys;
            internal Dictionary<int, Texture?>? texturePropertys;
            internal Dictionary<int, Vector4>? vectorPropertys;
            internal bool dirty;

            public BlockData(BlockData? defaults) => defaultData = defaults;

            /// <summary>
            /// A material block also counts as dirty when its defaults changed, since its pushed
            /// result contains them.
            /// </summary>
            public bool Dirty => dirty || defaultData != null && defaultData.Dirty;

            /// <summary>
            /// Covers the block's own values, not the defaults. A texture stored as null still
            /// counts as a value.
            /// </summary>
            public bool Empty =>
                (floatPropertys == null || floatPropertys.Count == 0) && (colorPropertys == null || colorPropertys.Count == 0)
                && (matrixPropertys == null || matrixPropertys.Count == 0) && (texturePropertys == null || texturePropertys.Count == 0)
                && (vectorPropertys == null || vectorPropertys.Count == 0);

            public void CleanDirty() => dirty = false;

            void Put<T>(ref Dictionary<int, T>? map, int id, T value, System.Func<T, T, bool> same)
            {
                map ??= new Dictionary<int, T>();
                // An equal value is neither stored nor flagged. The comparison is with the stored
                // value, so tiny steps add up until their sum passes the threshold and is written.
                if (map.TryGetValue(id, out var old) && same(old, value)) return;
                map[id] = value;
                dirty = true;
            }

            bool Drop<T>(ref Dictionary<int, T>? map, int id)
            {
                map ??= new Dictionary<int, T>();
                // Removing an id that is not there leaves the block clean and returns false.
                if (!map.Remove(id)) return false;
                dirty = true;
                return true;
            }

            static readonly System.Func<float, float, bool> SameFloat = (a, b) => a == b;
            /// <summary>
            /// A difference of 0.000005 in one component squares to 2.5e-11 and counts as equal;
            /// 0.001 squares to 1e-6 and is a change.
            /// </summary>
            static readonly System.Func<Color, Color, bool> SameColor = (a, b) =>
                (a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b) + (a.a - b.a) * (a.a - b.a) < SameThreshold;
            static readonly System.Func<Vector4, Vector4, bool> SameVector = (a, b) =>
                (a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y) + (a.z - b.z) * (a.z - b.z) + (a.w - b.w) * (a.w - b.w) < SameThreshold;
            static readonly System.Func<Matrix4x4, Matrix4x4, bool> SameMatrix = (a, b) => a == b;
            /// <summary>
            /// Textures are compared by reference, so two objects with the same content are
            /// different values.
            /// </summary>
            static readonly System.Func<Texture?, Texture?, bool> SameTexture = (a, b) => ReferenceEquals(a, b);

            public void SetFloat(int id, float value) => Put(ref floatPropertys, id, value, SameFloat);
            public void SetColor(int id, Color value) => Put(ref colorPropertys, id, value, SameColor);
            public void SetMatrix(int id, Matrix4x4 value) => Put(ref matrixPropertys, id, value, SameMatrix);
            public void SetTexture(int id, Texture? value) => Put(ref texturePropertys, id, value, SameTexture);
            public void SetVector(int id, Vector4 value) => Put(ref vectorPropertys, id, value, SameVector);
            public bool RemoveFloat(int id) => Drop(ref floatPropertys, id);
            public bool RemoveColor(int id) => Drop(ref colorPropertys, id);
            public bool RemoveMatrix(int id) => Drop(ref matrixPropertys, id);
            public bool RemoveTexture(int id) => Drop(ref texturePropertys, id);
            public bool RemoveVector(int id) => Drop(ref vectorPropertys, id);

            public void Clean()
            {
                floatPropertys?.Clear();
                colorPropertys?.Clear();
                matrixPropertys?.Clear();
                texturePropertys?.Clear();
                vectorPropertys?.Clear();
                // Marked dirty even if nothing was stored, so the next push clears that place on
                // the renderer.
                dirty = true;
            }

            /// The defaults' values and then this block's own, in one engine block; none when both are empty.
            public MaterialPropertyBlock? PropertyBlock
            {
                get
                {
                    // A material block without own values still yields a block while the defaults
                    // have some; null comes out when neither has any.
                    if ((defaultData == null || defaultData.Empty) && Empty) return null;
                    propertyBlock ??= new MaterialPropertyBlock();
                    // The engine block still holds the previous push; without clearing, a removed
                    // property would live on in it.
                    propertyBlock.Clear();
                    defaultData?.WriteOwn(propertyBlock);
                    // Own values go in last and win over a default with the same id: with 1
                    // renderer-wide and 2 in the slot, the slot ends with 2.
                    WriteOwn(propertyBlock);
                    return propertyBlock;
                }
            }

            /// Writes the defaults and then the own values into a caller's block, without clearing it first.
            public MaterialPropertyBlock GetPropertyBlock(MaterialPropertyBlock block)
            {
                defaultData?.WriteOwn(block);
                WriteOwn(block);
                return block;
            }

            /// <summary>
            /// Writes this block's maps without its defaults; callers write the defaults first to
            /// get the right precedence.
            /// </summary>
            void WriteOwn(MaterialPropertyBlock b)
            {
                if (floatPropertys != null) foreach (var kv in floatPropertys) b.SetFloat(kv.Key, kv.Value);
                if (colorPropertys != null) foreach (var kv in colorPropertys) b.SetColor(kv.Key, kv.Value);
                if (matrixPropertys != null) foreach (var kv in matrixPropertys) b.SetMatrix(kv.Key, kv.Value);
                if (texturePropertys != null) foreach (var kv in texturePropertys) b.SetTexture(kv.Key, kv.Value);
                if (vectorPropertys != null) foreach (var kv in vectorPropertys) b.SetVector(kv.Key, kv.Value);
            }
        }
    }
}
