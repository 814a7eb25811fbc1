using System.Reflection;
using KilnEngine;

namespace Kiln.Bench;

/// <summary>
/// One frame of 100 skinned characters (30 bones, a base layer and a masked upper-body layer,
/// cycling through their states by normalised-time transitions): the animators' evaluation and
/// the skinning matrices, against the same work as the straight loop one would write for these
/// characters: the same state times and cross-fades, both clips of a fade sampled and blended,
/// only the mask's curves of the upper layer sampled and laid over by its weight, every bone's
/// pose written once with one change walk, and the same skinning matrices. Before timing, both
/// run side by side and their skinning matrices must agree within 1e-5.
/// </summary>
public static class AnimBench
{
    const int Characters = 100;
    const float Dt = 1f / 60;

    public static void Run()
    {
        BenchWorld.Start();
        var rig = new Rig();
        var animators = new Animator[Characters];
        var skins = new SkinnedMeshRenderer[Characters];
        var loops = new StraightLoop[Characters];
        for (int i = 0; i < Characters; i++)
        {
            (var a, skins[i]) = rig.Make(i);
            animators[i] = a!;
            loops[i] = new StraightLoop(rig, rig.Make(i, animated: false).skin);
        }
        // Spread the characters over their cycle, so cross-fades happen in every frame.
        for (int i = 0; i < Characters; i++)
            for (int f = 0; f < i * 7; f++) { animators[i].Advance(Dt); loops[i].Advance(Dt); }

        void Animate()
        {
            for (int i = 0; i < Characters; i++) animators[i].Advance(Dt);
            for (int i = 0; i < Characters; i++) skins[i].UpdateBoneMatrices();
        }
        void Loop()
        {
            for (int i = 0; i < Characters; i++) loops[i].Advance(Dt);
            for (int i = 0; i < Characters; i++) loops[i].Skin();
        }
        // A whole cycle of every character side by side: fades, lone states and the once-clip's end.
        for (int f = 0; f < 180; f++)
        {
            Animate();
            Loop();
            for (int i = 0; i < Characters; i++) Compare(f, i, skins[i].BoneMatrices, loops[i].Matrices);
        }
        const int frames = 400;
        Measure.BestOfRounds(10, frames,
            ("animator-100", () => { for (int f = 0; f < frames; f++) Animate(); }),
            ("sample-100", () => { for (int f = 0; f < frames; f++) Loop(); }));
        Engine.Reset();
    }

    static void Compare(int frame, int character, ReadOnlySpan<Matrix4x4> ours, Matrix4x4[] straight)
    {
        for (int b = 0; b < straight.Length; b++)
            for (int k = 0; k < 16; k++)
            {
                float x = ours[b][k / 4, k % 4], y = straight[b][k / 4, k % 4];
                if (!(MathF.Abs(x - y) <= 1e-5f))
                    throw new OutputMismatch(
                        $"animator-100 and sample-100 differ at frame {frame}, character {character}, bone {b}, element {k}: {x} and {y}");
            }
    }

    /// <summary>
    /// One character animated by hand: the controller's three base states in turn (leaving at 0.9
    /// of a state for a 0.2 s fade), the wave on the shoulders over them, then the skinning matrices.
    /// </summary>
    sealed class StraightLoop
    {
        readonly Rig rig;
        readonly Transform[] bones;
        readonly int[] parents;
        readonly Matrix4x4[] bind, world, skin;
        readonly Transform body;
        readonly float[] pose = new float[Rig.BoneCount * 10], other = new float[Rig.BoneCount * 10];
        // Per clip, the span each curve was last found in.
        readonly int[][] spans;
        int current, next = -1;
        float time, prev, nextTime, fade, waveTime;
        const float ExitTime = 0.9f, FadeSeconds = 0.2f;

        public StraightLoop(Rig rig, SkinnedMeshRenderer from)
        {
            this.rig = rig;
            bones = from.Bones!.Select(b => b!).ToArray();
            bind = from.BindPoses;
            body = from.Transform;
            parents = rig.Bones.Select(b => rig.Bones.FindIndex(p => p.path == b.parent)).ToArray();
            world = new Matrix4x4[bones.Length];
            skin = new Matrix4x4[bones.Length];
            spans = rig.Clips.Select(c => Enumerable.Repeat(-1, Rig.BoneCount * 10).ToArray()).ToArray();
        }

        public Matrix4x4[] Matrices => skin;

        public void Advance(float dt)
        {
            prev = time;
            time += dt;
            if (next >= 0)
            {
                nextTime += dt;
                fade += dt;
                if (fade >= FadeSeconds) { current = next; time = nextTime; next = -1; }
            }
            else
            {
                var clip = rig.Clips[current];
                bool leave = clip.IsLooping ? MathF.Floor(time - ExitTime) > MathF.Floor(prev - ExitTime) : time >= ExitTime;
                if (leave) { next = (current + 1) % 3; nextTime = 0; fade = 0; }
            }
            waveTime += dt;

            Sample(current, time, pose, null);
            if (next >= 0)
            {
                Sample(next, nextTime, other, null);
                Blend(pose, other, Math.Clamp(fade / FadeSeconds, 0, 1), null);
            }
            Sample(3, waveTime, other, rig.Masked);
            Blend(pose, other, 1, rig.Masked);

            for (int b = 0; b < bones.Length; b++)
            {
                int s = b * 10;
                WritePose(bones[b], true, new Vector3(pose[s], pose[s + 1], pose[s + 2]),
                    true, new Quaternion(pose[s + 3], pose[s + 4], pose[s + 5], pose[s + 6]),
                    true, new Vector3(pose[s + 7], pose[s + 8], pose[s + 9]));
            }
            MarkChanged(bones[0]);
        }

        // The animation system's own transform writes: the local pose without a change walk, then
        // one walk from the skeleton's top (the public setters would walk the subtree at every write).
        delegate void PoseWriter(Transform t, bool setPosition, Vector3 position, bool setRotation, Quaternion rotation, bool setScale, Vector3 scale);
        static readonly PoseWriter WritePose = typeof(Transform).GetMethod("SetLocalPoseQuietly", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<PoseWriter>();
        static readonly Action<Transform> MarkChanged = typeof(Transform).GetMethod("MarkChanged", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate<Action<Transform>>();

        void Sample(int clip, float t, float[] into, int[]? only)
        {
            var c = rig.Clips[clip];
            var curves = rig.ByBone[clip];
            var span = spans[clip];
            float local = c.WrapTime(t);
            int n = only?.Length ?? Rig.BoneCount;
            for (int j = 0; j < n; j++)
            {
                int s = (only == null ? j : only[j]) * 10;
                for (int k = s; k < s + 10; k++) into[k] = curves[k]!.Evaluate(local, ref span[k]);
            }
        }

        // pose = lerp(pose, to, w) on the given bones, rotations the shorter way.
        static void Blend(float[] pose, float[] to, float w, int[]? only)
        {
            int n = only?.Length ?? Rig.BoneCount;
            for (int j = 0; j < n; j++)
            {
                int s = (only == null ? j : only[j]) * 10;
                float dot = pose[s + 3] * to[s + 3] + pose[s + 4] * to[s + 4] + pose[s + 5] * to[s + 5] + pose[s + 6] * to[s + 6];
                float sign = dot < 0 ? -1 : 1;
                for (int k = s; k < s + 3; k++) pose[k] += (to[k] - pose[k]) * w;
                for (int k = s + 3; k < s + 7; k++) pose[k] += (to[k] * sign - pose[k]) * w;
                for (int k = s + 7; k < s + 10; k++) pose[k] += (to[k] - pose[k]) * w;
            }
        }

        public void Skin()
        {
            var toBody = body.WorldToLocalMatrix;
            for (int b = 0; b < bones.Length; b++)
            {
                var t = bones[b];
                if (parents[b] < 0) world[b] = toBody * t.LocalToWorldMatrix;
                else Matrix4x4.MultiplyAffine(world[parents[b]], Matrix4x4.TRS(t.LocalPosition, t.LocalRotation, t.LocalScale), out world[b]);
                Matrix4x4.MultiplyAffine(world[b], bind[b], out skin[b]);
            }
        }
    }

    /// <summary>A 30-bone skeleton with four clips (1 s at 30 frames a second) and a two-layer controller.</summary>
    sealed class Rig
    {
        public readonly List<(string path, string parent)> Bones = new();
        public readonly AnimationClip Idle, Run, Attack, Wave;
        public readonly AnimatorController Controller;
        public const int BoneCount = 30;
        /// <summary>Idle, run, attack and wave; per clip, its curve of each bone's channel (bone * 10 + channel), null where it has none.</summary>
        public readonly AnimationClip[] Clips;
        public readonly List<KeyframeCurve?[]> ByBone = new();
        /// <summary>The bones under the upper layer's mask.</summary>
        public readonly int[] Masked;
        readonly Mesh mesh;

        public Rig()
        {
            void Bone(string name, string parent) => Bones.Add((parent.Length == 0 ? name : parent + "/" + name, parent));
            Bone("Hips", "");
            string spine = "Hips/Spine", chest = spine + "/Chest";
            Bone("Spine", "Hips");
            Bone("Chest", spine);
            Bone("Neck", chest);
            Bone("Head", chest + "/Neck");
            Bone("Jaw", chest + "/Neck/Head");
            foreach (var side in new[] { "L", "R" })
            {
                Bone("Shoulder" + side, chest);
                string s = chest + "/Shoulder" + side;
                Bone("Arm" + side, s);
                Bone("Fore" + side, s + "/Arm" + side);
                string f = s + "/Arm" + side + "/Fore" + side;
                Bone("Hand" + side, f);
                Bone("Finger" + side, f + "/Hand" + side);
                Bone("Thumb" + side, f + "/Hand" + side);
                Bone("Thigh" + side, "Hips");
                string th = "Hips/Thigh" + side;
                Bone("Shin" + side, th);
                Bone("Foot" + side, th + "/Shin" + side);
                Bone("Toe" + side, th + "/Shin" + side + "/Foot" + side);
            }
            while (Bones.Count < BoneCount) Bone("Extra" + Bones.Count, chest + "/Neck/Head");
            Idle = MakeClip("idle", 0.1f, p => true, ClipWrap.Loop);
            Run = MakeClip("run", 0.6f, p => true, ClipWrap.Loop);
            Attack = MakeClip("attack", 0.9f, p => true, ClipWrap.Once);
            Wave = MakeClip("wave", 0.8f, p => p.StartsWith(chest + "/", StringComparison.Ordinal), ClipWrap.Loop);
            var clips = Clips = new[] { Idle, Run, Attack, Wave };
            string[] mask = ["Hips/Spine/Chest/ShoulderL", "Hips/Spine/Chest/ShoulderR"];
            Masked = Enumerable.Range(0, BoneCount)
                .Where(b => mask.Any(m => Bones[b].path == m || Bones[b].path.StartsWith(m + "/", StringComparison.Ordinal))).ToArray();
            Controller = new AnimatorController("""
            {"layers": [
              {"name": "Base", "states": [{"name": "Idle", "clip": "idle"}, {"name": "Run", "clip": "run"}, {"name": "Attack", "clip": "attack"}],
               "transitions": [{"from": "Idle", "to": "Run", "exitTime": 0.9, "duration": 0.2},
                               {"from": "Run", "to": "Attack", "exitTime": 0.9, "duration": 0.2},
                               {"from": "Attack", "to": "Idle", "exitTime": 0.9, "duration": 0.2}]},
              {"name": "Upper", "weight": 1, "mask": ["Hips/Spine/Chest/ShoulderL", "Hips/Spine/Chest/ShoulderR"],
               "states": [{"name": "Wave", "clip": "wave"}]}]}
            """, n => Array.Find(clips, c => c.Name == n));
            mesh = new Mesh { Vertices = new Vector3[Bones.Count] };
        }

        static readonly string[] Channels =
        {
            "position.x", "position.y", "position.z", "rotation.x", "rotation.y", "rotation.z", "rotation.w", "scale.x", "scale.y", "scale.z",
        };

        AnimationClip MakeClip(string name, float amount, Func<string, bool> which, ClipWrap wrap)
        {
            var clip = new AnimationClip { Name = name, Length = 1, WrapMode = wrap };
            var byBone = new KeyframeCurve?[BoneCount * 10];
            ByBone.Add(byBone);
            int b = 0;
            foreach (var (path, _) in Bones)
            {
                b++;
                if (!which(path)) continue;
                // Every channel of every bone keyed at each frame, as exported characters are.
                for (int ch = 0; ch < Channels.Length; ch++)
                {
                    var keys = new CurveKey[31];
                    for (int k = 0; k <= 30; k++)
                    {
                        float t = k / 30f, a = amount * MathF.Sin((t + b * 0.1f + ch * 0.05f) * MathF.Tau) * 0.5f;
                        float v = ch switch { 3 => MathF.Sin(a), 6 => MathF.Cos(a), < 3 => ch == 1 ? 0.2f + 0.01f * a : 0.01f * a, >= 7 => 1f, _ => 0.05f * a };
                        keys[k] = new CurveKey(t, v, amount, amount);
                    }
                    var curve = new KeyframeCurve(keys);
                    byBone[(b - 1) * 10 + ch] = curve;
                    clip.SetCurve(path, Channels[ch], curve);
                }
            }
            return clip;
        }

        public (Animator? animator, SkinnedMeshRenderer skin) Make(int index, bool animated = true)
        {
            var root = new GameObject("Character" + index);
            root.Transform.LocalPosition = new Vector3(index % 10, 0, index / 10);
            var made = new Dictionary<string, Transform> { [""] = root.Transform };
            var bones = new Transform[Bones.Count];
            for (int i = 0; i < Bones.Count; i++)
            {
                var (path, parent) = Bones[i];
                var t = new GameObject(path[(path.LastIndexOf('/') + 1)..]).Transform;
                t.SetParent(made[parent], false);
                t.LocalPosition = new Vector3(0, 0.2f, 0);
                made[path] = bones[i] = t;
            }
            var skin = new GameObject("Body");
            skin.Transform.SetParent(root.Transform, false);
            var r = skin.AddComponent<SkinnedMeshRenderer>();
            r.SharedMesh = mesh;
            r.Bones = bones;
            r.BindPoses = bones.Select(b => b.WorldToLocalMatrix * skin.Transform.LocalToWorldMatrix).ToArray();
            r.RootBone = bones[0];
            if (!animated) return (null, r);
            var anim = root.AddComponent<Animator>();
            anim.Controller = Controller;
            return (anim, r);
        }
    }
}
