/*
 * Drives two demo components from their per-frame updates. EffectDemo first hands back expired
 * effects, then asks the pool for the next one; the answer arrives in Place, which positions,
 * activates and starts it and enters it in the live list that later updates check. FootprintWalker
 * advances along its circle, adds up the distance walked and passes its prints to the registered
 * Footprints instance, or skips them while there is none.
 */
using System;
using KilnEngine;

namespace Game
{
    /// The effects demo: plays the listed effects from the game object pool in turn at its own
    /// place, one every `interval` seconds, and hands each back when its time is over.
    [ContentType("Game.EffectDemo")]
    public class EffectDemo : Behaviour
    {
        public int[] effectIds = { 1001, 1002, 1003 };
        public float interval = 2;
        public float keep = 3;
        public float spacing = 2;

        float next;
        int turn;
        readonly System.Collections.Generic.List<(GameObject fx, float until)> live = new();

        protected override void OnUpdate()
        {
            // Runs backwards because RemoveAt shifts the later entries down, which would make a
            // forward loop skip one.
            for (int i = live.Count - 1; i >= 0; i--)
            {
                if (live[i].until > Time.Elapsed) continue;
                var fx = live[i].fx;
                live.RemoveAt(i);
                if (fx.IsAlive() && GameObjectPool.Singleton is { } p && p.IsAlive()) p.Release(fx);
            }
            next -= Time.Delta;
            if (next > 0 || effectIds.Length == 0) return;
            // The wait restarts before the pool is checked, so a missing pool costs a full
            // interval, but the turn does not advance.
            next = interval;
            var pool = GameObjectPool.Singleton;
            if (pool == null || !pool.IsAlive()) return;
            int slot = turn++ % effectIds.Length;
            // Centres the row of slots on this object: three effects at spacing 2 stand at -2, 0
            // and 2 along its right axis.
            var at = Transform.Position + Transform.Right * ((slot - (effectIds.Length - 1) * 0.5f) * spacing);
            pool.AsyncGet(ResManager.EffectIdToAssetId(effectIds[slot]), fx => Place(pool, fx, at), false);
        }

        void Place(GameObjectPool pool, GameObject? fx, Vector3 at)
        {
            if (fx == null) return;
            // The pool may answer after this demo was destroyed; the effect then goes straight
            // back, as no update is left to release it.
            if (IsDestroyed) { pool.Release(fx); return; }
            fx.Transform.Position = at;
            // Clearing after the move keeps a reused trail from stretching from its old place to
            // the new one.
            foreach (var t in fx.GetComponentsInChildren<TrailRenderer>()) t.Clear();
            fx.SetActive(true);
            foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>()) if (ps.PlayOnAwake) ps.Play(false);
            // Comes after activation, because EffectControl's OnWake sets the state to Stopped and
            // would cancel a play begun before it.
            fx.GetComponent<Vantor.EffectControl>()?.Play();
            // The keep time counts from the placement, not from the request to the pool.
            live.Add((fx, Time.Elapsed + keep));
        }
    }

    /// A walker of the demo: goes round a circle and leaves a print every stride, left and right
    /// in turn (the right one mirrored).
    [ContentType("Game.FootprintWalker")]
    public class FootprintWalker : Behaviour
    {
        public float radius = 2;
        public float speed = 1;
        public float stride = 0.5f;
        public float stance = 0.12f;
        public Vector2 printSize = new(0.18f, 0.32f);
        public int printIndex;
        public float duration = 6;
        public float fadeout = 2;

        float angle, walked;
        bool left;

        protected override void OnStart() => Place();

        protected override void OnUpdate()
        {
            float step = speed * Time.Delta;
            // Arc length divided by radius gives radians: speed 1 on radius 2 turns 0.5 a second.
            // Radius 0 skips the division and the walker stays on the spot.
            if (radius > 0) angle += step / radius;
            walked += step;
            Place();
            // A long frame can owe several prints: 1.2 walked at stride 0.5 leaves two and carries
            // 0.2 over. All of them are set from the current position. The loop ends only if
            // stride is above zero.
            while (walked >= stride)
            {
                walked -= stride;
                Print();
            }
        }

        void Place()
        {
            Transform.LocalPosition = new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius);
            // Counter-clockwise seen from above: forward is the tangent.
            var forward = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle));
            Transform.Rotation = Quaternion.LookRotation(forward, Vector3.Up);
        }

        internal void Print()
        {
            var prints = Vantor.Footprints.Instance;
            if (prints == null || prints.IsDestroyed) return;
            var forward = Transform.Forward;
            var right = Transform.Right;
            // Flipped before use, so the first print is a left one, at minus stance and not
            // mirrored.
            left = !left;
            var foot = Transform.Position + right * (left ? -stance : stance);
            prints.AddFootprint(new Vector3(foot.x, 0, foot.z), forward, right, printSize, printIndex, !left, duration, fadeout);
        }
    }
}
