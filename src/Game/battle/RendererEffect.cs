using System;
using System.Collections;
using System.Collections.Generic;
using KilnEngine;
using Lumora;

namespace Game
{
    /// A renderer material effect on an actor's renderer object: swaps the renderer's materials for
    /// materials loaded by name (keeping the keywords its own materials had on and copying chosen
    /// shader values into them), plays an optional clip on the object, tells the caller when the clip
    /// has ended, and puts the renderer's own materials back on revert.
    [ContentType]
    public class RendererEffect : Behaviour
    {
        public const string NotActive = "未激活，无法播放！";

        Renderer? rendererCom;
        ClipPlayer? animCom;
        Routine? curJob;
        Material?[] defaultMaterials = Array.Empty<Material?>();
        RendererMaterialPropertyBlock? materialPropertyBlock;
        readonly Dictionary<string, ShaderPropertyType.Type> blockedProps = new Dictionary<string, ShaderPropertyType.Type>(StringComparer.Ordinal);
        HashSet<string>? enabledKeywords;
        // Instances taken from the material cache: those on the renderer now, and those a play still
        // gathers. They go back to the cache once the renderer no longer shows them.
        readonly List<Material> shownInstances = new List<Material>();
        readonly List<Material> gathering = new List<Material>();
        Material?[] shownList = Array.Empty<Material?>();

        /// The renderer on this object; none once the component has gone for the lack of one.
        public Renderer? Renderer => rendererCom;

        /// The renderer's materials when the component was made.
        public Material?[] DefaultMaterials => defaultMaterials;

        protected override void OnWake()
        {
            rendererCom = GetComponent<Renderer>();
            if (rendererCom == null)
            {
                Destroy(this);
                return;
            }
            defaultMaterials = rendererCom.SharedMaterials;
        }

        // ---- resources ----

        /// Registers the materials and the clip of the data in their caches. With a counter each
        /// registration holds a handle until its resource has loaded or failed; a failure is logged
        /// naming the owner (the buff) and the resource.
        public static void Register(RendererEffectData? data, WaitJob? counter, string? owner = null)
        {
            if (data == null) return;
            foreach (var name in data.materialNames)
                if (!string.IsNullOrEmpty(name)) RegisterOne(ResourcePool<Material>.Instance, "material", name, counter, owner);
            if (!string.IsNullOrEmpty(data.animationClipName))
                RegisterOne(ResourcePool<AnimationClip>.Instance, "animation clip", data.animationClipName, counter, owner);
        }

        static void RegisterOne<T>(ResourcePool<T> pool, string kind, string name, WaitJob? counter, string? owner) where T : EngineObject
        {
            int handle = counter?.Add() ?? -1;
            Action<T>? loaded = counter != null ? _ => counter.Remove(handle) : null;
            pool.Register(name, loaded, error =>
            {
                EngineLog.Error(string.Format("{0}: the {1} {2} did not load: {3}", owner ?? "RendererEffect", kind, name, error));
                counter?.Remove(handle);
            });
        }

        public static void Unregister(RendererEffectData? data)
        {
            if (data == null) return;
            foreach (var name in data.materialNames)
                if (!string.IsNullOrEmpty(name)) ResourcePool<Material>.Instance.Unregister(name);
            if (!string.IsNullOrEmpty(data.animationClipName)) ResourcePool<AnimationClip>.Instance.Unregister(data.animationClipName);
        }

        // ---- play and revert ----

        public void Play(RendererEffectData data, Action<AnimationClip?>? onAnimEnd)
        {
            if (animCom == null) animCom = GameObject.GetOrAddComponent<ClipPlayer>();
            StopPlay();
            if (!GameObject.ActiveInHierarchy)
            {
                EngineLog.Error(GameObject.Name + NotActive);
                return;
            }
            // A play whose resources are all at hand runs inside the call, with no routine to make.
            if (AtHand(data))
            {
                PlayNow(data, onAnimEnd);
                return;
            }
            var job = StartRoutine(PlayRoutine(data, onAnimEnd));
            // A play whose resources came to hand meanwhile ends inside the call too.
            if (job.IsRunning) curJob = job;
        }

        void StopPlay()
        {
            if (curJob != null)
            {
                StopRoutine(curJob);
                curJob = null;
            }
            // What a stopped play had gathered never reached the renderer.
            GiveBack(gathering);
        }

        // Loaded, or failed (which a play leaves out): nothing a play would wait for.
        static bool Settled<T>(ResourcePool<T> pool, string name) where T : EngineObject =>
            string.IsNullOrEmpty(name) || pool.ContainsKey(name) || pool.HasFailed(name);

        static bool AtHand(RendererEffectData data)
        {
            foreach (var name in data.materialNames)
                if (!Settled(ResourcePool<Material>.Instance, name)) return false;
            return Settled(ResourcePool<AnimationClip>.Instance, data.animationClipName);
        }

        void PlayNow(RendererEffectData data, Action<AnimationClip?>? onAnimEnd)
        {
            var list = BeginList(data);
            foreach (var name in data.materialNames) TakeMaterial(name, list);
            ShowMaterials(data, list);
            string clipName = data.animationClipName;
            if (string.IsNullOrEmpty(clipName)) onAnimEnd?.Invoke(null);
            else
            {
                ResourcePool<AnimationClip>.Instance.Get(clipName, out var clip, false);
                PlayClip(clip, clipName, onAnimEnd);
            }
        }

        IEnumerator PlayRoutine(RendererEffectData data, Action<AnimationClip?>? onAnimEnd)
        {
            var list = BeginList(data);
            foreach (var name in data.materialNames)
                while (!TakeMaterial(name, list)) yield return null;
            ShowMaterials(data, list);

            string clipName = data.animationClipName;
            if (string.IsNullOrEmpty(clipName))
            {
                onAnimEnd?.Invoke(null);
                curJob = null;
                yield break;
            }
            AnimationClip? clip;
            while (!ResourcePool<AnimationClip>.Instance.Get(clipName, out clip, false))
            {
                if (ResourcePool<AnimationClip>.Instance.HasFailed(clipName)) break;
                yield return null;
            }
            PlayClip(clip, clipName, onAnimEnd);
            curJob = null;
        }

        // The keywords kept from the first default material; the list the play fills (pooled).
        List<Material?> BeginList(RendererEffectData data)
        {
            var first = defaultMaterials.Length > 0 ? defaultMaterials[0] : null;
            if (data.materialKeywords.Length > 0)
            {
                enabledKeywords ??= new HashSet<string>(StringComparer.Ordinal);
                if (first != null)
                    foreach (var keyword in data.materialKeywords)
                        if (first.IsKeywordEnabled(keyword)) enabledKeywords.Add(keyword);
            }
            var list = ListPool<Material?>.Get();
            if (data.materialNames.Length == 0) list.AddRange(defaultMaterials);
            return list;
        }

        /// One entry of the names into the list; false while its material is still loading.
        bool TakeMaterial(string name, List<Material?> list)
        {
            if (string.IsNullOrEmpty(name))
            {
                list.AddRange(defaultMaterials);
                return true;
            }
            if (!ResourcePool<Material>.Instance.Get(name, out var instance, true))
                // A material that failed to load (logged at its registration) is left out.
                return ResourcePool<Material>.Instance.HasFailed(name);
            if (instance == null) return true;
            gathering.Add(instance);
            if (enabledKeywords != null)
                foreach (var keyword in enabledKeywords) instance.EnableKeyword(keyword);
            list.Add(instance);
            return true;
        }

        void ShowMaterials(RendererEffectData data, List<Material?> list)
        {
            var first = defaultMaterials.Length > 0 ? defaultMaterials[0] : null;
            var types = ShaderPropertyType.Singleton;
            foreach (var propName in data.materialBlockProperties)
            {
                var type = types != null ? types.GetPropertyType(propName) : ShaderPropertyType.Type.None;
                if (type == ShaderPropertyType.Type.None || first == null) continue;
                var value = GetMatProperty(first, propName, type);
                if (value == null) continue;
                foreach (var m in list)
                    if (m != null && CanSetProp(m)) SetMaterialProperty(m, propName, type, value);
            }

            if (rendererCom.IsAlive())
            {
                // The renderer copies the list in: one array of the play's length serves every play.
                if (shownList.Length != list.Count) shownList = new Material?[list.Count];
                list.CopyTo(shownList);
                rendererCom.SharedMaterials = shownList;
                Array.Clear(shownList);
                GiveBack(shownInstances);
                shownInstances.AddRange(gathering);
                gathering.Clear();
            }
            else GiveBack(gathering);
            ListPool<Material?>.Release(list);
        }

        void PlayClip(AnimationClip? clip, string clipName, Action<AnimationClip?>? onAnimEnd)
        {
            if (clip == null || animCom == null)
            {
                // A clip that failed to load ends the play as one without a clip.
                onAnimEnd?.Invoke(null);
                return;
            }
            animCom.Enabled = true;
            // Added under its name once: a later play of the same clip rewinds that state, as a new
            // one would start, rather than making another.
            if (animCom[clipName]?.Clip != clip) animCom.AddClip(clip, clipName);
            else animCom.Stop(clipName);
            animCom.Play(clipName);
            if (onAnimEnd != null) RunRoutine((freeClipEnds.Count > 0 ? freeClipEnds.Pop() : new ClipEnd(freeClipEnds)).For(clip, onAnimEnd));
        }

        // Spare clip-end waits of this component: a play waits for its clip with no new routine.
        readonly Stack<ClipEnd> freeClipEnds = new Stack<ClipEnd>();

        /// Calls a play's callback once its clip's length has passed, then serves again; a wait
        /// stopped with its component is not handed out again.
        sealed class ClipEnd : RoutineBody
        {
            readonly Stack<ClipEnd> free;
            readonly SecondsWait seconds = new SecondsWait(0);
            AnimationClip? clip;
            Action<AnimationClip?>? onAnimEnd;

            public ClipEnd(Stack<ClipEnd> free) => this.free = free;

            public ClipEnd For(AnimationClip clip, Action<AnimationClip?> onAnimEnd)
            {
                this.clip = clip;
                this.onAnimEnd = onAnimEnd;
                return this;
            }

            protected override bool Step(int step, ref object? wait)
            {
                if (step == 0)
                {
                    seconds.Seconds = clip!.Length;
                    wait = seconds;
                    return true;
                }
                var (c, call) = (clip, onAnimEnd);
                (clip, onAnimEnd) = (null, null);
                free.Push(this);
                call?.Invoke(c);
                return false;
            }
        }

        /// Puts the renderer's own materials back and stops the clip; the cache instances it showed go
        /// back to the cache. Without ignore, an animation component that is switched off but holds a
        /// default clip of its own is left alone.
        public void Revert(bool ignore)
        {
            if (rendererCom == null) return;
            if (!ignore && animCom != null && !animCom.Enabled && animCom.Clip != null) return;
            if (rendererCom.IsAlive()) rendererCom.SharedMaterials = defaultMaterials;
            if (animCom.IsAlive()) animCom.Enabled = false;
            GiveBack(shownInstances);
            if (blockedProps.Count > 0)
            {
                foreach (var kv in blockedProps) RemovePropertyBlock(kv.Key, kv.Value);
                blockedProps.Clear();
            }
        }

        static void GiveBack(List<Material> instances)
        {
            foreach (var m in instances)
                if (m.IsAlive()) ResourcePool<Material>.Instance.Release(m);
            instances.Clear();
        }

        protected override void OnDisable() => Revert(true);

        protected override void OnDestroy()
        {
            Revert(true);
            GiveBack(gathering);
            if (animCom.IsAlive()) Destroy(animCom);
        }

        // ---- shader values ----

        public static object? GetMatProperty(Material material, string name, ShaderPropertyType.Type type)
        {
            int id = ShaderPropertyIds.Get(name);
            return type switch
            {
                ShaderPropertyType.Type.Float => material.GetFloat(id),
                ShaderPropertyType.Type.Texture => material.GetTexture(id),
                ShaderPropertyType.Type.Vector => material.GetVector(id),
                _ => null,
            };
        }

        public static void SetMaterialProperty(Material material, string name, ShaderPropertyType.Type type, object value)
        {
            int id = ShaderPropertyIds.Get(name);
            switch (type)
            {
                case ShaderPropertyType.Type.Float when value is float f: material.SetFloat(id, f); break;
                case ShaderPropertyType.Type.Texture: material.SetTexture(id, value as Texture); break;
                case ShaderPropertyType.Type.Vector when value is Vector4 v: material.SetVector(id, v); break;
            }
        }

        RendererMaterialPropertyBlock Block() =>
            materialPropertyBlock ??= GameObject.GetOrAddComponent<RendererMaterialPropertyBlock>();

        /// Sets the renderer-wide override of a property (material index -1: the whole renderer).
        public void SetPropertyBlock(string name, ShaderPropertyType.Type type, object value)
        {
            int id = ShaderPropertyIds.Get(name);
            switch (type)
            {
                case ShaderPropertyType.Type.Float when value is float f: Block().SetFloat(id, f, -1); break;
                case ShaderPropertyType.Type.Texture: Block().SetTexture(id, value as Texture, -1); break;
                case ShaderPropertyType.Type.Vector when value is Vector4 v: Block().SetVector(id, v, -1); break;
            }
        }

        public void RemovePropertyBlock(string name, ShaderPropertyType.Type type)
        {
            int id = ShaderPropertyIds.Get(name);
            switch (type)
            {
                case ShaderPropertyType.Type.Float: Block().RemoveFloat(id, -1); break;
                case ShaderPropertyType.Type.Texture: Block().RemoveTexture(id, -1); break;
                case ShaderPropertyType.Type.Vector: Block().RemoveVector(id, -1); break;
            }
        }

        /// True when the material is none of the renderer's own.
        public bool CanSetProp(Material material) => Array.IndexOf(defaultMaterials, material) < 0;
    }
}
