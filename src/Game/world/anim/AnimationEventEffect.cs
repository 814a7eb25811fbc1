using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// The pooled effects of an animation-event receiver: every entry of a key fetches its effect,
    /// hangs it under its bone and lets it give itself back at its own "end" (or when the animator
    /// enters another state). An effect that arrives late starts as far in as it is late.
    [Serializable]
    public class AnimationEventEffect
    {
        [Serializable]
        public class Data
        {
            public string key = "";
            public int effectId;
            public Transform? parent;
            public bool stateEnd = true;
        }

        public Data[] data = Array.Empty<Data>();
        [NotStored] public bool destroyed;
        [NotStored] public bool enabled;
        Transform? cacheTran;
        Animator? cacheAnim;

        // Shared by all receivers (main thread only): the parts of one arriving effect, gathered and
        // emptied at once.
        [StaysAcrossResets("scratch lists, emptied after each use")]
        static readonly List<ParticleSystem> systems = new List<ParticleSystem>();
        [StaysAcrossResets("scratch lists, emptied after each use")]
        static readonly List<ClipPlayer> players = new List<ClipPlayer>();

        public void Init(Transform owner)
        {
            cacheTran = owner;
            cacheAnim = owner.GetComponent<Animator>();
        }

        public void OnEffect(string key)
        {
            if (data == null) return;
            foreach (var d in data)
                if (d != null && d.key == key) playEffect(d);
        }

        void playEffect(Data d)
        {
            var parent = d.parent.IsAlive() ? d.parent : cacheTran;
            float stamp = KilnEngine.Time.Elapsed;
            var pool = GameObjectPool.Singleton;
            if (pool == null || parent == null) return;
            pool.AsyncGet(ResManager.EffectIdToAssetId(d.effectId), obj => OnArrived(d, parent, stamp, obj), false);
        }

        void OnArrived(Data d, Transform parent, float stamp, GameObject? obj)
        {
            if (obj == null) return;
            var pool = GameObjectPool.Singleton;
            if (destroyed || !enabled || !parent.IsAlive() || !parent.GameObject.ActiveInHierarchy)
            {
                if (pool != null) pool.Release(obj);
                else EngineObject.Destroy(obj);
                return;
            }
            float dt = KilnEngine.Time.Elapsed - stamp;
            if (dt > 0) BringForward(obj, dt);
            var t = obj.Transform;
            t.SetParent(parent, false);
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            var auto = obj.AddComponent<GameObjectAutoDestroy>();
            auto.EnableTimeEventEnd();
            if (d.stateEnd) auto.EnableAnimatorEnter(cacheAnim);
        }

        static void BringForward(GameObject obj, float dt)
        {
            var ps = systems;
            obj.GetComponentsInChildren(true, ps);
            foreach (var p in ps)
            {
                p.Simulate(dt, false, true);
                p.Play(false);
            }
            ps.Clear();
            var cs = players;
            obj.GetComponentsInChildren(true, cs);
            foreach (var c in cs)
            {
                var clip = c.Clip;
                if (clip.IsAlive() && c[clip.Name] is { } state) state.Time = dt;
            }
            cs.Clear();
        }
    }
}
