namespace KilnEngine;

/// <summary>One clip of a clip player under a name, with its own time, speed and wrap mode.</summary>
public sealed class AnimationState : TrackedReference
{
    internal AnimationState(ClipPlayer owner, AnimationClip clip, string name)
    {
        Owner = owner;
        Clip = clip;
        Name = name;
        WrapMode = clip.WrapMode;
    }

    internal ClipPlayer Owner { get; }
    internal ClipBinding? Binding;
    internal int[] Spans = Array.Empty<int>();
    internal float PrevTime;
    internal bool Fresh;

    public AnimationClip Clip { get; }
    public string Name { get; set; }
    public float Speed { get; set; } = 1;
    /// <summary>Seconds since the state started (not wrapped).</summary>
    public float Time { get; set; }
    public float NormalizedTime { get => Length > 0 ? Time / Length : 0; set => Time = value * Length; }
    public float Length => Clip.Length;
    public ClipWrap WrapMode { get; set; }
    /// <summary>Whether the state is playing.</summary>
    public bool Enabled { get; set; }
}

/// <summary>
/// Plays clips by name on its object, without a state machine: add clips under names, play one
/// (the others stop), stop, ask what plays. With play automatically set, enabling the player
/// plays its default clip from the start. A state with wrap mode once stops at its end, keeping
/// the last pose; hold the end keeps playing on the last pose.
/// </summary>
[ContentType("KilnEngine.ClipPlayer")]
public sealed class ClipPlayer : Behaviour
{
    [Stored] AnimationClip? clip;
    [Stored] AnimationClip?[] clips = Array.Empty<AnimationClip?>();
    [Stored] bool playAutomatically = true;
    readonly List<AnimationState> states = new();
    PoseBinding? binding;
    float[] pose = Array.Empty<float>();
    bool[] written = Array.Empty<bool>();
    bool statesMade;
    internal int systemSlot = -1;

    /// <summary>The default clip, played by <see cref="Play()"/> and automatically.</summary>
    public AnimationClip? Clip
    {
        get => clip;
        set { clip = value; if (value != null && GetState(value.Name) == null) AddClip(value, value.Name); }
    }

    public bool PlayAutomatically { get => playAutomatically; set => playAutomatically = value; }

    /// <summary>Whether any state plays.</summary>
    public bool IsPlaying
    {
        get
        {
            EnsureStates();
            foreach (var s in states) if (s.Enabled) return true;
            return false;
        }
    }

    /// <summary>The player's states in the order added.</summary>
    public IReadOnlyList<AnimationState> States { get { EnsureStates(); return states; } }

    public int ClipCount { get { EnsureStates(); return states.Count; } }

    public AnimationState? this[string name] => GetState(name);

    AnimationState? GetState(string name)
    {
        EnsureStates();
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    void EnsureStates()
    {
        if (statesMade) return;
        statesMade = true;
        foreach (var c in clips) if (c.IsAlive() && GetStateRaw(c.Name) == null) states.Add(new AnimationState(this, c, c.Name));
        if (clip.IsAlive() && GetStateRaw(clip.Name) == null) states.Add(new AnimationState(this, clip, clip.Name));
    }

    AnimationState? GetStateRaw(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Adds a clip under a name; a state of that name is replaced.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EnsureStates();
        states.RemoveAll(s => s.Name == name);
        states.Add(new AnimationState(this, clip, name));
    }

    public void RemoveClip(string name)
    {
        EnsureStates();
        states.RemoveAll(s => s.Name == name);
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => clip != null && Play(clip.Name);

    /// <summary>Plays the named state from its start (unless it already plays) and stops the others; false when there is no such state.</summary>
    public bool Play(string name)
    {
        var st = GetState(name);
        if (st == null) return false;
        foreach (var s in states) if (s != st && s.Enabled) { s.Enabled = false; s.Time = 0; }
        if (!st.Enabled)
        {
            st.Enabled = true;
            st.Time = st.PrevTime = 0;
            st.Fresh = true;
        }
        return true;
    }

    public bool IsPlayingState(string name) => GetState(name)?.Enabled == true;

    /// <summary>Stops every state and rewinds it.</summary>
    public void Stop()
    {
        EnsureStates();
        foreach (var s in states) { s.Enabled = false; s.Time = 0; }
    }

    public void Stop(string name)
    {
        var s = GetState(name);
        if (s != null) { s.Enabled = false; s.Time = 0; }
    }

    /// <summary>Poses the object as the playing states say now, without advancing time.</summary>
    public void Sample() => Evaluate();

    protected internal override void OnEnable()
    {
        Context.Animation.Add(this);
        if (playAutomatically && clip != null)
        {
            Stop();
            Play();
        }
    }

    protected internal override void OnDisable() => Context.Animation.Remove(this);

    internal void Advance(float dt)
    {
        EnsureStates();
        bool any = false;
        foreach (var s in states) any |= s.Enabled;
        if (!any) return;
        var go = GameObject;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.Enabled) continue;
            s.PrevTime = s.Time;
            if (!s.Fresh) s.Time += dt * s.Speed;
        }
        Evaluate();
        // Events after the pose is written; receivers may stop, play or destroy.
        for (int i = 0; i < states.Count && go.IsAlive(); i++)
        {
            var s = states[i];
            if (!s.Enabled) continue;
            bool fresh = s.Fresh;
            s.Fresh = false;
            if (s.Clip.Events.Count > 0) ClipEvents.Fire(s.Clip, go, s.PrevTime, s.Time, fresh);
            if (i < states.Count && s.Enabled && s.WrapMode == ClipWrap.Once && s.Time >= s.Length) { s.Enabled = false; s.Time = 0; }
        }
    }

    void Evaluate()
    {
        if (IsDestroyed) return;
        binding ??= new PoseBinding(Transform);
        foreach (var s in states)
            if (s.Enabled && (s.Binding == null || s.Binding.Version != s.Clip.Version))
            {
                s.Binding = binding.Bind(s.Clip);
                s.Spans = new int[s.Binding.SpanCount];
            }
        if (pose.Length != binding.SlotCount) { pose = new float[binding.SlotCount]; written = new bool[binding.SlotCount]; }
        Array.Clear(written);
        foreach (var s in states)
        {
            if (!s.Enabled || s.Binding == null) continue;
            float t = s.Time, len = s.Length;
            float local = len <= 0 ? 0 : s.WrapMode switch
            {
                ClipWrap.Loop => Maths.Repeat(t, len),
                ClipWrap.PingPong => KeyframeCurve.PingPong(t, len),
                _ => Math.Clamp(t, 0, len),
            };
            s.Binding.Sample(local, pose, written, s.Spans);
        }
        binding.Apply(pose, written);
    }
}
