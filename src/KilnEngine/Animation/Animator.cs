using System.Text;

namespace KilnEngine;

/// <summary>The state an animator layer is in.</summary>
public struct AnimatorStateInfo
{
    /// <summary>Hash of "layer name.state name".</summary>
    public int PathHash { get; set; }
    public int NameHash { get; set; }
    /// <summary>State time in lengths of the state; grows past 1 (2.5 after two and a half loops).</summary>
    public float NormalizedTime { get; set; }
    /// <summary>Seconds one pass of the state takes at its speed.</summary>
    public float Length { get; set; }
    public bool IsLooping { get; set; }
    public float Speed { get; set; }

    public readonly bool IsName(string name) => Animator.NameToHash(name) is var h && (h == NameHash || h == PathHash);
}

/// <summary>Whether an animator animates when nothing it drives is seen (stored; this engine animates always).</summary>
public enum OffscreenAnimation { Animate = 0, SkipPoses = 1, Pause = 2 }

/// <summary>
/// Plays a controller's state machine on its object: parameters, layers blended by weight and
/// bone mask, transitions and cross-fades, clip events and state behaviours. The animation
/// system evaluates every enabled animator once a frame after updates and routines, before late
/// updates. Disabled, the pose stays as it is; when its object is activated again the animator
/// starts over from its defaults (parameters, default states, the pose it found).
/// </summary>
[ContentType("KilnEngine.Animator")]
public class Animator : Behaviour
{
    [Stored] AnimatorController? controller;
    int boundVersion = -1;
    PoseBinding? binding;
    LayerRun[] layers = Array.Empty<LayerRun>();
    ParamValue[] values = Array.Empty<ParamValue>();
    AnimatorParameter[] parameters = Array.Empty<AnimatorParameter>();
    readonly Dictionary<int, int> paramByHash = new();
    float[] pose = Array.Empty<float>(), a = Array.Empty<float>(), b = Array.Empty<float>(), mix = Array.Empty<float>();
    bool[] poseW = Array.Empty<bool>(), aW = Array.Empty<bool>(), bW = Array.Empty<bool>(), mixW = Array.Empty<bool>();
    bool startOverOnEnable;
    internal int systemSlot = -1;

    struct ParamValue { public float F; public int I; public bool B; }

    sealed class StateRun
    {
        public readonly AnimatorStateDefinition Def;
        public readonly StateBehaviour[] Behaviours;
        public ClipBinding? Clip;
        public int[] Spans = Array.Empty<int>();
        public float Time, PrevTime;
        public bool Fresh;

        public StateRun(AnimatorStateDefinition def, StateBehaviour[] behaviours) { Def = def; Behaviours = behaviours; }

        public AnimationClip? Played => Clip?.Clip;
        public float ClipLength => Played is { } c && c.Length > 0 ? c.Length : 1f;
        public bool Looping => Played?.IsLooping == true;
    }

    sealed class LayerRun
    {
        public AnimatorLayerDefinition Def = null!;
        public StateRun[] States = Array.Empty<StateRun>();
        public StateRun? Current, Next;
        public AnimatorTransition? Transition;
        public float FadeTime, FadeLength;
        public float Weight;
        public int[]? Mask;
        public int PendingState = -1;
        public float PendingTime = float.NegativeInfinity, PendingFade;
        // Callbacks of this frame, in the documented order.
        public StateRun? Entered, Exited;
    }

    /// <summary>The state machine played; setting it binds again and starts from the defaults.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            boundVersion = -1;
            binding = null;
            ReleaseBehaviours();
            layers = Array.Empty<LayerRun>();
            if (IsActiveAndEnabled) Rebind();
        }
    }

    public float Speed { get; set; } = 1;
    public OffscreenAnimation Offscreen { get; set; }
    /// <summary>Whether misuse (an unknown parameter, a state that does not exist) is logged as a warning.</summary>
    public bool LogWarnings { get; set; } = true;

    public int LayerCount { get { EnsureBound(); return layers.Length; } }
    public int ParameterCount { get { EnsureBound(); return parameters.Length; } }

    /// <summary>The controller's parameters, typed, in order.</summary>
    public AnimatorParameter[] Parameters { get { EnsureBound(); return (AnimatorParameter[])parameters.Clone(); } }

    public AnimatorParameter GetParameter(int index) { EnsureBound(); return parameters[index]; }

    // ---- the fixed name hash ----

    /// <summary>The 32-bit name hash of states, layers and parameters (FNV-1a over the UTF-8 bytes).</summary>
    public static int NameToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            if (name == null) return (int)h;
            Span<byte> buf = stackalloc byte[256];
            var enc = Encoding.UTF8;
            int i = 0;
            while (i < name.Length)
            {
                int take = Math.Min(64, name.Length - i);
                if (take < name.Length - i && char.IsHighSurrogate(name[i + take - 1])) take--;
                int n = enc.GetBytes(name.AsSpan(i, take), buf);
                for (int k = 0; k < n; k++) { h ^= buf[k]; h *= 16777619; }
                i += take;
            }
            return (int)h;
        }
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        if (!StartOverIfDue()) EnsureBound();
        Context.Animation.Add(this);
    }

    protected internal override void OnDisable()
    {
        Context.Animation.Remove(this);
        // Our object was switched off (not just this component): start over when it comes back.
        if (!IsDestroyed && !GameObject.ActiveInHierarchy) startOverOnEnable = true;
    }

    protected internal override void OnDestroy() => ReleaseBehaviours();

    // The start-over of a re-activated object comes before the first change made to the animator,
    // or at its enable, whichever is first: a sibling component enabled before the animator may
    // set states and parameters (to resume where it was), and those must outlive the start-over.
    // Reads do not start over, so the same sibling can read the state while it is being disabled.
    bool StartOverIfDue()
    {
        if (!startOverOnEnable) return false;
        startOverOnEnable = false;
        StartOver();
        return true;
    }

    /// <summary>Binds again to the object's children as they are now, and starts from the defaults.</summary>
    public void Rebind()
    {
        boundVersion = -1;
        binding = null;
        ReleaseBehaviours();
        layers = Array.Empty<LayerRun>();
        EnsureBound();
    }

    // The state behaviours made for the current layers are let go: their instances are made anew.
    void ReleaseBehaviours()
    {
        foreach (var l in layers)
            foreach (var s in l.States)
                foreach (var sb in s.Behaviours)
                {
                    try { sb.Released(this); }
                    catch (Exception e) { EngineLog.Exception(e, this); }
                }
    }

    void StartOver()
    {
        if (binding != null) WriteDefaultValues();
        ResetParameters();
        foreach (var l in layers) ResetLayer(l);
    }

    void EnsureBound()
    {
        if (controller == null || IsDestroyed) return;
        if (binding != null && boundVersion == controller.Version) return;
        bool first = binding == null;
        if (first)
        {
            binding = new PoseBinding(Transform);
            var model = controller.Model;
            parameters = model.Parameters.ToArray();
            values = new ParamValue[parameters.Length];
            paramByHash.Clear();
            for (int i = 0; i < parameters.Length; i++) paramByHash[parameters[i].NameHash] = i;
            ResetParameters();
            layers = new LayerRun[model.Layers.Count];
            for (int i = 0; i < layers.Length; i++)
            {
                var def = model.Layers[i];
                var l = new LayerRun { Def = def, Weight = i == 0 ? 1 : def.Weight, States = new StateRun[def.States.Count] };
                for (int s = 0; s < def.States.Count; s++) l.States[s] = new StateRun(def.States[s], MakeBehaviours(def.States[s]));
                layers[i] = l;
            }
        }
        // Bind every clip now (also after an override changed them), so each target's default is the
        // pose found before the first clip wrote to it.
        foreach (var l in layers)
            foreach (var s in l.States)
            {
                var clip = controller.ClipFor(s.Def.Clip);
                s.Clip = clip.IsAlive() ? binding!.Bind(clip) : null;
            }
        foreach (var l in layers)
        {
            l.Mask = l.Def.Mask == null ? null : binding!.MaskOf(l.Def.Mask);
            var keep = l.Mask == null ? null : binding!.SlotsOf(l.Mask);
            foreach (var s in l.States)
            {
                if (s.Clip != null && keep != null) s.Clip = s.Clip.Only(keep);
                if (s.Clip != null && s.Spans.Length != s.Clip.SpanCount) s.Spans = new int[s.Clip.SpanCount];
            }
        }
        int n = binding!.SlotCount;
        if (pose.Length != n)
        {
            pose = new float[n]; a = new float[n]; b = new float[n]; mix = new float[n];
            poseW = new bool[n]; aW = new bool[n]; bW = new bool[n]; mixW = new bool[n];
        }
        boundVersion = controller.Version;
        if (first) foreach (var l in layers) ResetLayer(l);
    }

    StateBehaviour[] MakeBehaviours(AnimatorStateDefinition s)
    {
        if (s.Behaviours.Count == 0) return Array.Empty<StateBehaviour>();
        var list = new List<StateBehaviour>();
        foreach (var d in s.Behaviours)
        {
            var type = StateBehaviour.Find(d.TypeName);
            if (type == null)
            {
                EngineLog.Error($"Animator on '{GameObject.Name}': state '{s.Name}' has the unknown behaviour '{d.TypeName}'", this);
                continue;
            }
            try
            {
                var sb = (StateBehaviour)Activator.CreateInstance(type, nonPublic: true)!;
                ContentSerializer.Populate(sb, d.Fields, new ResolveContext { Where = $"state '{s.Name}' behaviour '{d.TypeName}': " });
                list.Add(sb);
            }
            catch (Exception e) { EngineLog.Exception(e, this); }
        }
        return list.ToArray();
    }

    void ResetParameters()
    {
        for (int i = 0; i < parameters.Length; i++)
            values[i] = new ParamValue { F = parameters[i].DefaultFloat, I = parameters[i].DefaultInt, B = parameters[i].DefaultBool };
    }

    static void ResetLayer(LayerRun l)
    {
        l.Next = null;
        l.Transition = null;
        l.FadeTime = l.FadeLength = 0;
        l.PendingState = -1;
        l.Entered = l.Exited = null;
        l.Current = null;
        foreach (var s in l.States)
            if (s.Def.Name == l.Def.DefaultState) { l.Current = s; break; }
        if (l.Current != null)
        {
            Begin(l.Current, 0);
            l.Entered = l.Current; // the default state is entered at the first evaluation
        }
    }

    static void Begin(StateRun s, float time)
    {
        s.Time = s.PrevTime = time;
        s.Fresh = true;
    }

    // ---- parameters ----

    int ParamIndex(int hash, string? name, AnimatorParameterType type)
    {
        EnsureBound();
        if (paramByHash.TryGetValue(hash, out int i))
        {
            if (parameters[i].Type == type || (type == AnimatorParameterType.Bool && parameters[i].Type == AnimatorParameterType.Trigger)) return i;
            if (LogWarnings) EngineLog.Warning($"Animator on '{GameObject.Name}': parameter '{parameters[i].Name}' is a {parameters[i].Type}, not a {type}", this);
            return -1;
        }
        if (LogWarnings)
            EngineLog.Warning(name != null ? $"Animator on '{GameObject.Name}': parameter '{name}' does not exist"
                                           : $"Animator on '{GameObject.Name}': parameter hash {hash} does not exist", this);
        return -1;
    }

    public float GetFloat(string name) => GetFloat(NameToHash(name), name);
    public float GetFloat(int hash) => GetFloat(hash, null);
    float GetFloat(int hash, string? name) { int i = ParamIndex(hash, name, AnimatorParameterType.Float); return i < 0 ? 0 : values[i].F; }
    public void SetFloat(string name, float value) => SetFloat(NameToHash(name), name, value);
    public void SetFloat(int hash, float value) => SetFloat(hash, null, value);
    void SetFloat(int hash, string? name, float value) { StartOverIfDue(); int i = ParamIndex(hash, name, AnimatorParameterType.Float); if (i >= 0) values[i].F = value; }

    public int GetInteger(string name) => GetInteger(NameToHash(name), name);
    public int GetInteger(int hash) => GetInteger(hash, null);
    int GetInteger(int hash, string? name) { int i = ParamIndex(hash, name, AnimatorParameterType.Int); return i < 0 ? 0 : values[i].I; }
    public void SetInteger(string name, int value) => SetInteger(NameToHash(name), name, value);
    public void SetInteger(int hash, int value) => SetInteger(hash, null, value);
    void SetInteger(int hash, string? name, int value) { StartOverIfDue(); int i = ParamIndex(hash, name, AnimatorParameterType.Int); if (i >= 0) values[i].I = value; }

    /// <summary>A bool parameter; a trigger reads as whether it is set.</summary>
    public bool GetBool(string name) => GetBool(NameToHash(name), name);
    public bool GetBool(int hash) => GetBool(hash, null);
    bool GetBool(int hash, string? name) { int i = ParamIndex(hash, name, AnimatorParameterType.Bool); return i >= 0 && values[i].B; }
    public void SetBool(string name, bool value) => SetBool(NameToHash(name), name, value);
    public void SetBool(int hash, bool value) => SetBool(hash, null, value);
    void SetBool(int hash, string? name, bool value) { StartOverIfDue(); int i = ParamIndex(hash, name, AnimatorParameterType.Bool); if (i >= 0) values[i].B = value; }

    /// <summary>Sets a trigger: it stays set until a transition uses it up or it is reset.</summary>
    public void SetTrigger(string name) => SetTriggerCore(NameToHash(name), name, true);
    public void SetTrigger(int hash) => SetTriggerCore(hash, null, true);
    public void ResetTrigger(string name) => SetTriggerCore(NameToHash(name), name, false);
    public void ResetTrigger(int hash) => SetTriggerCore(hash, null, false);
    void SetTriggerCore(int hash, string? name, bool on) { StartOverIfDue(); int i = ParamIndex(hash, name, AnimatorParameterType.Trigger); if (i >= 0) values[i].B = on; }

    // ---- layers ----

    public string GetLayerName(int layer) { EnsureBound(); return layers[layer].Def.Name; }

    public int GetLayerIndex(string name)
    {
        EnsureBound();
        for (int i = 0; i < layers.Length; i++) if (layers[i].Def.Name == name) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) { EnsureBound(); return layers[layer].Weight; }

    /// <summary>Sets a layer's weight (0 to 1); the base layer always counts fully.</summary>
    public void SetLayerWeight(int layer, float weight) { StartOverIfDue(); EnsureBound(); layers[layer].Weight = Maths.Clamp01(weight); }

    // ---- states ----

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        EnsureBound();
        var s = (uint)layer < (uint)layers.Length ? layers[layer].Current : null;
        return s == null ? default : Info(s);
    }

    /// <summary>The state being faded into, or an empty info when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        EnsureBound();
        var s = (uint)layer < (uint)layers.Length ? layers[layer].Next : null;
        return s == null ? default : Info(s);
    }

    public bool IsInTransition(int layer) { EnsureBound(); return (uint)layer < (uint)layers.Length && layers[layer].Next != null; }

    public bool HasState(int layer, int stateHash) { EnsureBound(); return (uint)layer < (uint)layers.Length && Find(layers[layer], stateHash) >= 0; }

    static AnimatorStateInfo Info(StateRun s)
    {
        float len = s.ClipLength;
        float speed = s.Def.Speed;
        return new AnimatorStateInfo
        {
            PathHash = s.Def.PathHash,
            NameHash = s.Def.NameHash,
            NormalizedTime = s.Time / len,
            Length = speed == 0 ? float.PositiveInfinity : len / MathF.Abs(speed),
            IsLooping = s.Looping,
            Speed = speed,
        };
    }

    static int Find(LayerRun l, int hash)
    {
        for (int i = 0; i < l.States.Length; i++)
            if (l.States[i].Def.NameHash == hash || l.States[i].Def.PathHash == hash) return i;
        return -1;
    }

    /// <summary>Jumps to a state at the next evaluation; a layer below 0 means the first layer that has it; a normalised time below 0 starts it from the beginning.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) => Play(NameToHash(stateName), layer, normalizedTime, stateName);
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) => Play(stateHash, layer, normalizedTime, null);

    void Play(int hash, int layer, float normalizedTime, string? name) => Queue(hash, layer, normalizedTime, 0, name);

    /// <summary>Fades from the current state into another over <paramref name="normalizedDuration"/> lengths of the current state.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Queue(NameToHash(stateName), layer, normalizedTime, Math.Max(0, normalizedDuration), stateName);
    public void CrossFade(int stateHash, float normalizedDuration, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Queue(stateHash, layer, normalizedTime, Math.Max(0, normalizedDuration), null);

    void Queue(int hash, int layer, float normalizedTime, float fade, string? name)
    {
        StartOverIfDue();
        EnsureBound();
        for (int i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            int s = Find(layers[i], hash);
            if (s < 0) continue;
            layers[i].PendingState = s;
            layers[i].PendingTime = normalizedTime;
            layers[i].PendingFade = fade;
            return;
        }
        if (LogWarnings)
            EngineLog.Warning($"Animator on '{GameObject.Name}': state '{name ?? hash.ToString()}' does not exist" + (layer >= 0 ? $" on layer {layer}" : ""), this);
    }

    /// <summary>Puts every animated value back to what the animator found when it bound.</summary>
    public void WriteDefaultValues()
    {
        // A due start-over writes the defaults too.
        if (StartOverIfDue()) return;
        EnsureBound();
        if (binding == null) return;
        Array.Fill(poseW, true);
        binding.Apply(binding.Defaults, poseW);
    }

    /// <summary>The first behaviour instance of a type on any state of this animator.</summary>
    public T? GetBehaviour<T>() where T : StateBehaviour
    {
        EnsureBound();
        foreach (var l in layers) foreach (var s in l.States) foreach (var sb in s.Behaviours) if (sb is T t) return t;
        return null;
    }

    // ---- evaluation ----

    /// <summary>Advances the state machine by <paramref name="deltaTime"/> seconds and writes the pose (the animation system calls this every frame).</summary>
    public void Advance(float deltaTime)
    {
        if (controller == null || IsDestroyed) return;
        EnsureBound();
        if (binding == null) return;
        float dt = deltaTime * Speed;
        var go = GameObject;
        for (int li = 0; li < layers.Length; li++) Step(layers[li], dt);

        // Behaviours: enters, updates, exits, layer by layer. Callbacks may set parameters or queue
        // plays; those take effect from the next evaluation.
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            if (l.Entered is { } en) Call(en, li, 0);
            if (l.Current is { } cur) Call(cur, li, 1);
            if (l.Next is { } nx) Call(nx, li, 1);
            if (l.Exited is { } ex) Call(ex, li, 2);
            l.Entered = l.Exited = null;
            if (IsDestroyed || !go.IsAlive()) return;
        }

        // Clip events of the playing states.
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            FireEvents(l.Current, go);
            FireEvents(l.Next, go);
            if (IsDestroyed || !go.IsAlive()) return;
        }

        Evaluate();
    }

    static void FireEvents(StateRun? s, GameObject go)
    {
        if (s == null) return;
        bool fresh = s.Fresh;
        s.Fresh = false;
        if (s.Played is { } clip && clip.Events.Count > 0 && s.Def.Speed >= 0)
            ClipEvents.Fire(clip, go, s.PrevTime, s.Time, fresh);
    }

    void Call(StateRun s, int layer, int which)
    {
        if (s.Behaviours.Length == 0) return;
        var info = Info(s);
        foreach (var sb in s.Behaviours)
        {
            try
            {
                if (which == 0) sb.StateEntered(this, info, layer);
                else if (which == 1) sb.StateUpdated(this, info, layer);
                else sb.StateExited(this, info, layer);
            }
            catch (Exception e) { EngineLog.Exception(e, this); }
        }
    }

    void Step(LayerRun l, float dt)
    {
        if (l.PendingState >= 0)
        {
            var target = l.States[l.PendingState];
            float fade = l.PendingFade, nt = l.PendingTime;
            l.PendingState = -1;
            float startAt = float.IsNegativeInfinity(nt) || nt < 0 ? 0 : nt * target.ClipLength;
            if (fade > 0 && l.Current != null && l.Current != target)
            {
                StartFade(l, target, startAt, fade * l.Current.ClipLength, null);
                return; // the fade starts from both states as they are this frame
            }
            else
            {
                // A jump: the states being left exit, the target enters afresh.
                if (l.Next != null && l.Next != target) l.Exited = l.Next;
                if (l.Current != null && l.Current != target) l.Exited = l.Current;
                l.Next = null;
                l.Transition = null;
                l.Current = target;
                Begin(target, startAt);
                l.Entered = target;
                return; // the target is posed at its given time this frame
            }
        }
        var cur = l.Current;
        if (cur == null) return;
        Advance(cur, dt);
        if (l.Next != null)
        {
            Advance(l.Next, dt);
            l.FadeTime += dt;
            if (l.FadeTime >= l.FadeLength) Finish(l);
            return;
        }
        var t = Choose(l, cur);
        if (t == null) return;
        int to = -1;
        for (int i = 0; i < l.States.Length; i++) if (l.States[i].Def.Name == t.To) { to = i; break; }
        var dest = l.States[to];
        StartFade(l, dest, t.Offset * dest.ClipLength, t.Duration * cur.ClipLength, t);
    }

    static void Advance(StateRun s, float dt)
    {
        s.PrevTime = s.Time;
        s.Time += dt * s.Def.Speed;
    }

    void StartFade(LayerRun l, StateRun dest, float startAt, float seconds, AnimatorTransition? t)
    {
        if (l.Next != null) Finish(l); // a fade cut short lands first
        l.Transition = t;
        l.Next = dest;
        Begin(dest, startAt);
        l.Entered = dest;
        l.FadeTime = 0;
        l.FadeLength = seconds;
        if (seconds <= 0) Finish(l);
    }

    static void Finish(LayerRun l)
    {
        l.Exited = l.Current;
        l.Current = l.Next;
        l.Next = null;
        l.Transition = null;
        l.FadeTime = l.FadeLength = 0;
    }

    AnimatorTransition? Choose(LayerRun l, StateRun cur)
    {
        var ts = l.Def.Transitions;
        // Transitions from every state are tried before the current state's own.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < ts.Count; i++)
            {
                var t = ts[i];
                if (pass == 0 ? !t.FromAnyState : (t.FromAnyState || t.From != cur.Def.Name)) continue;
                if (t.FromAnyState && t.To == cur.Def.Name) continue;
                if (t.ExitTime is float et && !Reached(cur, et)) continue;
                if (!ConditionsHold(t)) continue;
                ConsumeTriggers(t);
                return t;
            }
        return null;
    }

    static bool Reached(StateRun s, float exitTime)
    {
        float len = s.ClipLength;
        float prev = s.PrevTime / len, now = s.Time / len;
        // A looping state may leave at the exit time of any loop; otherwise once it is reached.
        if (s.Looping && exitTime < 1) return MathF.Floor(now - exitTime) > MathF.Floor(prev - exitTime);
        return now >= exitTime;
    }

    bool ConditionsHold(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int k = 0; k < conditions.Count; k++)
        {
            var c = conditions[k];
            if (!paramByHash.TryGetValue(NameToHash(c.Parameter), out int i)) return false;
            var v = values[i];
            var p = parameters[i];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v.B,
                ConditionMode.IfNot => !v.B,
                ConditionMode.Greater => p.Type == AnimatorParameterType.Int ? v.I > c.Threshold : v.F > c.Threshold,
                ConditionMode.Less => p.Type == AnimatorParameterType.Int ? v.I < c.Threshold : v.F < c.Threshold,
                ConditionMode.Equals => p.Type == AnimatorParameterType.Int && v.I == (int)c.Threshold,
                ConditionMode.NotEqual => p.Type == AnimatorParameterType.Int && v.I != (int)c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void ConsumeTriggers(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int k = 0; k < conditions.Count; k++)
            if (conditions[k] is var c && paramByHash.TryGetValue(NameToHash(c.Parameter), out int i) && parameters[i].Type == AnimatorParameterType.Trigger)
                values[i].B = false;
    }

    void Evaluate()
    {
        var pb = binding!;
        Array.Clear(poseW);
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            float w = li == 0 ? 1 : l.Weight;
            if (w <= 0 || l.Current == null) continue;
            if (li == 0 && l.Mask == null)
            {
                // The base layer over nothing: straight into the pose.
                if (l.Next == null) Sample(l.Current, pose, poseW, pb.Defaults);
                else
                {
                    Sample(l.Current, a, aW, pb.Defaults);
                    Sample(l.Next, b, bW, pb.Defaults);
                    pb.Blend(pose, poseW, a, aW, b, bW, FadeWeight(l), null);
                }
                continue;
            }
            // The base layer's states write defaults: what their clips leave out goes back to
            // the bound pose. Upper layers change only what their clips animate.
            var defaults = li == 0 ? pb.Defaults : null;
            Sample(l.Current, a, aW, defaults);
            float[] layerValues = a;
            bool[] layerWritten = aW;
            if (l.Next != null)
            {
                Array.Clear(mixW);
                Sample(l.Next, b, bW, defaults);
                pb.Blend(mix, mixW, a, aW, b, bW, FadeWeight(l), null);
                layerValues = mix;
                layerWritten = mixW;
            }
            pb.Blend(pose, poseW, pose, poseW, layerValues, layerWritten, w, l.Mask);
        }
        pb.Apply(pose, poseW);
    }

    static float FadeWeight(LayerRun l) => l.FadeLength <= 0 ? 1 : Maths.Clamp01(l.FadeTime / l.FadeLength);

    /// <summary>
    /// A state's pose into <paramref name="into"/>, what it writes marked in <paramref name="written"/>;
    /// with <paramref name="defaults"/> every value its clip does not animate is the default, written too.
    /// </summary>
    static void Sample(StateRun s, float[] into, bool[] written, float[]? defaults)
    {
        if (defaults != null)
        {
            Array.Copy(defaults, into, into.Length);
            Array.Fill(written, true);
        }
        else Array.Clear(written);
        if (s.Clip == null) return;
        s.Clip.Sample(s.Clip.Clip.WrapTime(s.Time), into, written, s.Spans);
    }
}
