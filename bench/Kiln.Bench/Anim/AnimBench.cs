using KilnEngine;

namespace Kiln.Bench;

/// <summary>
/// One frame of 100 skinned characters (30 bones, a base layer and a masked upper-body layer,
/// cycling through their states by normalised-time transitions): the animators' evaluation and
/// the skinning matrices, against the same clips sampled in a bare loop.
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
        for (int i = 0; i < Characters; i++) (animators[i], skins[i]) = rig.Make(i);
        // Spread the characters over their cycle, so cross-fades happen in every frame.
        for (int i = 0; i < Characters; i++) for (int f = 0; f < i * 7; f++) animators[i].Advance(Dt);

        var buffer = new float[512];
        var times = new float[Characters];
        var baseClips = new[] { rig.Idle, rig.Run, rig.Attack };
        void Animate()
        {
            for (int i = 0; i < Characters; i++) animators[i].Advance(Dt);
            for (int i = 0; i < Characters; i++) skins[i].UpdateBoneMatrices();
        }
        void Sample()
        {
            for (int i = 0; i < Characters; i++)
            {
                float t = times[i] += Dt;
                SampleInto(baseClips[i % 3], t, buffer);
                SampleInto(rig.Wave, t, buffer);
            }
        }
        const int frames = 400;
        Measure.BestOfRounds(10, frames,
            ("animator-100", () => { for (int f = 0; f < frames; f++) Animate(); }),
            ("sample-100", () => { for (int f = 0; f < frames; f++) Sample(); }));
        Engine.Reset();
    }

    static void SampleInto(AnimationClip clip, float t, float[] into)
    {
        float local = clip.WrapTime(t);
        var curves = clip.Curves;
        for (int c = 0; c < curves.Count; c++) into[c] = curves[c].Curve.Evaluate(local);
    }

    /// <summary>A 30-bone skeleton with four clips (1 s at 30 frames a second) and a two-layer controller.</summary>
    sealed class Rig
    {
        public readonly List<(string path, string parent)> Bones = new();
        public readonly AnimationClip Idle, Run, Attack, Wave;
        public readonly AnimatorController Controller;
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
            while (Bones.Count < 30) Bone("Extra" + Bones.Count, chest + "/Neck/Head");
            Idle = MakeClip("idle", 0.1f, p => true, ClipWrap.Loop);
            Run = MakeClip("run", 0.6f, p => true, ClipWrap.Loop);
            Attack = MakeClip("attack", 0.9f, p => true, ClipWrap.Once);
            Wave = MakeClip("wave", 0.8f, p => p.StartsWith(chest + "/", StringComparison.Ordinal), ClipWrap.Loop);
            var clips = new[] { Idle, Run, Attack, Wave };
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
                    clip.SetCurve(path, Channels[ch], new KeyframeCurve(keys));
                }
            }
            return clip;
        }

        public (Animator, SkinnedMeshRenderer) Make(int index)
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
            var anim = root.AddComponent<Animator>();
            anim.Controller = Controller;
            return (anim, r);
        }
    }
}
