using System.Text.Json;
using System.Text.Json.Nodes;

namespace KilnEngine;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>One parameter of an animator controller with its default value.</summary>
public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type, float defaultFloat = 0, int defaultInt = 0, bool defaultBool = false)
    {
        Name = name;
        NameHash = Animator.NameToHash(name);
        Type = type;
        DefaultFloat = defaultFloat;
        DefaultInt = defaultInt;
        DefaultBool = defaultBool;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; }
    public int DefaultInt { get; }
    public bool DefaultBool { get; }
}

/// <summary>How a transition condition tests its parameter.</summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a parameter, a mode and a threshold.</summary>
public sealed class TransitionCondition
{
    public TransitionCondition(string parameter, ConditionMode mode, float threshold = 0)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
    }

    public string Parameter { get; }
    public ConditionMode Mode { get; }
    public float Threshold { get; }
}

/// <summary>
/// A move from one state (or from every state, "*") to another, when every condition holds and,
/// when an exit time is set, the source's normalised time reaches it. The duration and offset are
/// normalised: the duration in lengths of the source state, the offset in lengths of the target.
/// </summary>
public sealed class AnimatorTransition
{
    public string From { get; init; } = "";
    public string To { get; init; } = "";
    public IReadOnlyList<TransitionCondition> Conditions { get; init; } = Array.Empty<TransitionCondition>();
    /// <summary>Normalised time of the source at which the transition may start; null when it waits for conditions only.</summary>
    public float? ExitTime { get; init; }
    public float Duration { get; init; }
    public float Offset { get; init; }
    public bool FromAnyState => From == "*";
}

/// <summary>A state behaviour as stored on a state: its registered type name and stored field values.</summary>
public sealed class StateBehaviourDefinition
{
    public StateBehaviourDefinition(string typeName, JsonObject? fields)
    {
        TypeName = typeName;
        Fields = fields ?? new JsonObject();
    }

    public string TypeName { get; }
    public JsonObject Fields { get; }
}

/// <summary>One state of a layer: a clip (by name), a speed and its behaviours.</summary>
public sealed class AnimatorStateDefinition
{
    public string Name { get; init; } = "";
    public string ClipName { get; init; } = "";
    public AnimationClip? Clip { get; internal set; }
    public float Speed { get; init; } = 1;
    public IReadOnlyList<StateBehaviourDefinition> Behaviours { get; init; } = Array.Empty<StateBehaviourDefinition>();
    public int NameHash { get; internal set; }
    public int PathHash { get; internal set; }
}

/// <summary>One layer of a controller: weight, optional bone mask (child paths, each with its subtree), states and transitions.</summary>
public sealed class AnimatorLayerDefinition
{
    public string Name { get; init; } = "";
    public float Weight { get; init; } = 1;
    public IReadOnlyList<string>? Mask { get; init; }
    public string DefaultState { get; init; } = "";
    public IReadOnlyList<AnimatorStateDefinition> States { get; init; } = Array.Empty<AnimatorStateDefinition>();
    public IReadOnlyList<AnimatorTransition> Transitions { get; init; } = Array.Empty<AnimatorTransition>();
}

/// <summary>
/// An animator state machine: parameters and layers, read from its JSON text on first use. State
/// clips are named; the lookup given at creation (the bundle's, when loaded from one) finds them.
/// </summary>
public class AnimatorController : EngineObject
{
    readonly Func<string, AnimationClip?>? clipLookup;
    ControllerModel? model;

    public AnimatorController(string definition, Func<string, AnimationClip?>? clipLookup = null)
    {
        Definition = definition ?? "";
        this.clipLookup = clipLookup;
    }

    /// <summary>Makes a controller from its parts, for content built in code.</summary>
    public AnimatorController(IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayerDefinition> layers)
    {
        Definition = "";
        model = new ControllerModel(parameters, layers);
        model.Finish(null);
    }

    protected AnimatorController() => Definition = "";

    /// <summary>The controller's stored JSON text.</summary>
    public string Definition { get; }

    internal virtual ControllerModel Model
    {
        get
        {
            if (model != null) return model;
            try { model = ControllerModel.Read(Definition, clipLookup); }
            catch (Exception e) when (e is SceneDataException or JsonException)
            {
                EngineLog.Error($"Animator controller '{Name}' cannot be read: {e.Message}", this);
                model = new ControllerModel(Array.Empty<AnimatorParameter>(), Array.Empty<AnimatorLayerDefinition>());
            }
            return model;
        }
    }

    /// <summary>Bumped when the clips a state plays change (an override was applied).</summary>
    internal virtual int Version => 0;

    public IReadOnlyList<AnimatorParameter> Parameters => Model.Parameters;
    public IReadOnlyList<AnimatorLayerDefinition> Layers => Model.Layers;

    /// <summary>The clips the states play, each once, in state order (after overrides).</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var c in Model.Clips)
            {
                var played = ClipFor(c);
                if (played != null && !list.Contains(played)) list.Add(played);
            }
            return list.ToArray();
        }
    }

    /// <summary>The clip played where the controller names <paramref name="original"/>.</summary>
    internal virtual AnimationClip? ClipFor(AnimationClip? original) => original;

    /// <summary>Checks a controller's JSON text: throws <see cref="SceneDataException"/> saying what is wrong.</summary>
    public static void Validate(string definition, Func<string, bool> clipExists)
    {
        var m = ControllerModel.Read(definition, null);
        foreach (var l in m.Layers)
            foreach (var s in l.States)
                if (s.ClipName.Length > 0 && !clipExists(s.ClipName))
                    throw new SceneDataException($"state '{s.Name}' names the missing clip '{s.ClipName}'");
    }

    protected internal override EngineObject CloneAsset() => new AnimatorController(Definition, clipLookup) { Name = Name };

    /// <summary>
    /// Makes a stored controller: a state machine, or an override controller when the text has a
    /// "base" (the overridden controller's name) and "overrides" ([{"clip": name, "with": name}]).
    /// </summary>
    public static AnimatorController FromStored(string definition, Func<string, AnimationClip?>? clips, Func<string, AnimatorController?>? controllers)
    {
        if (OverrideParts(definition) is not { } parts) return new AnimatorController(definition, clips);
        var baseController = controllers?.Invoke(parts.baseName);
        if (baseController == null) EngineLog.Error($"The override controller's base '{parts.baseName}' is missing");
        var o = new AnimatorOverrideController(baseController);
        foreach (var (clip, with) in parts.pairs)
        {
            var original = o.Model.Clips.Find(c => c.Name == clip);
            if (original != null) o[original] = clips?.Invoke(with);
        }
        return o;
    }

    /// <summary>The base name and (clip, replacement) names of an override controller's text, or null for a state machine.</summary>
    public static (string baseName, List<(string clip, string with)> pairs)? OverrideParts(string definition)
    {
        JsonObject? o;
        try { o = ContentJson.Parse(definition.Length == 0 ? "{}" : definition) as JsonObject; }
        catch (JsonException) { return null; }
        if (o?["base"] is not JsonValue bv || !bv.TryGetValue<string>(out var baseName)) return null;
        var pairs = new List<(string, string)>();
        if (o["overrides"] is JsonArray arr)
            foreach (var item in arr)
            {
                if (item?["clip"] is not JsonValue c || !c.TryGetValue<string>(out var clip)) throw new SceneDataException("an override has no clip");
                if (item["with"] is not JsonValue w || !w.TryGetValue<string>(out var with)) throw new SceneDataException($"the override of '{clip}' has no replacement");
                pairs.Add((clip, with));
            }
        else if (o["overrides"] != null) throw new SceneDataException("overrides is not an array");
        return (baseName, pairs);
    }
}

/// <summary>
/// A controller that plays another controller's state machine with some clips replaced. Pairs are
/// (original clip, replacement); a missing replacement plays the original.
/// </summary>
public sealed class AnimatorOverrideController : AnimatorController
{
    AnimatorController? baseController;
    readonly Dictionary<AnimationClip, AnimationClip?> overrides = new(ReferenceEqualityComparer.Instance);
    int version;

    public AnimatorOverrideController(AnimatorController? baseController = null) => BaseController = baseController;

    /// <summary>The controller whose states are played; changing it drops the pairs.</summary>
    public AnimatorController? BaseController
    {
        get => baseController;
        set
        {
            if (value == this) throw new ArgumentException("An override controller cannot override itself.");
            baseController = value;
            overrides.Clear();
            version++;
        }
    }

    static readonly ControllerModel Empty = new(Array.Empty<AnimatorParameter>(), Array.Empty<AnimatorLayerDefinition>());

    internal override ControllerModel Model => baseController?.Model ?? Empty;

    internal override int Version => version + (baseController?.Version ?? 0);

    internal override AnimationClip? ClipFor(AnimationClip? original)
    {
        if (original == null) return null;
        var inner = baseController?.ClipFor(original) ?? original;
        return overrides.TryGetValue(original, out var r) && r.IsAlive() ? r : inner;
    }

    /// <summary>How many clips the base controller has (one pair each).</summary>
    public int OverridesCount => Model.Clips.Count;

    /// <summary>The replacement of a base clip (null when it plays itself); setting null removes the pair.</summary>
    public AnimationClip? this[AnimationClip original]
    {
        get => overrides.TryGetValue(original, out var r) && r.IsAlive() ? r : null;
        set
        {
            if (!Model.Clips.Contains(original)) return;
            overrides[original] = value;
            version++;
        }
    }

    /// <summary>The indexers as methods, for callers that cannot use an indexer.</summary>
    public AnimationClip? GetClip(AnimationClip original) => this[original];
    public AnimationClip? GetClip(string name) => this[name];

    /// <summary>The clip that plays in place of the base clip of that name (the original when it has no replacement); null when no base clip has the name.</summary>
    public AnimationClip? this[string name]
    {
        get
        {
            foreach (var c in Model.Clips)
                if (c.Name == name) return ClipFor(c);
            return null;
        }
        set
        {
            foreach (var c in Model.Clips)
                if (c.Name == name) { overrides[c] = value; version++; return; }
        }
    }

    /// <summary>Fills <paramref name="into"/> (emptied first) with one (original, replacement or null) pair per base clip.</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> into)
    {
        into.Clear();
        foreach (var c in Model.Clips) into.Add(new(c, this[c]));
    }

    /// <summary>Sets every given pair; pairs naming clips the base controller does not play are ignored.</summary>
    public void SwapClips(IList<KeyValuePair<AnimationClip, AnimationClip?>> pairs)
    {
        foreach (var (k, v) in pairs)
            if (k != null && Model.Clips.Contains(k)) overrides[k] = v;
        version++;
    }

    protected internal override EngineObject CloneAsset()
    {
        var c = new AnimatorOverrideController(baseController) { Name = Name };
        foreach (var (k, v) in overrides) c.overrides[k] = v;
        return c;
    }
}

/// <summary>The read form of a controller.</summary>
internal sealed class ControllerModel
{
    public ControllerModel(IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayerDefinition> layers)
    {
        Parameters = parameters;
        Layers = layers;
    }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorLayerDefinition> Layers { get; }
    public List<AnimationClip> Clips { get; } = new();

    internal void Finish(Func<string, AnimationClip?>? lookup)
    {
        foreach (var l in Layers)
        {
            var names = new HashSet<string>();
            foreach (var s in l.States)
            {
                if (!names.Add(s.Name)) throw new SceneDataException($"layer '{l.Name}' has two states named '{s.Name}'");
                s.NameHash = Animator.NameToHash(s.Name);
                s.PathHash = Animator.NameToHash(l.Name + "." + s.Name);
                if (s.Clip == null && s.ClipName.Length > 0 && lookup != null) s.Clip = lookup(s.ClipName);
                if (s.Clip != null && !Clips.Contains(s.Clip)) Clips.Add(s.Clip);
            }
            if (l.States.Count > 0 && l.DefaultState.Length > 0 && !names.Contains(l.DefaultState))
                throw new SceneDataException($"layer '{l.Name}': the default state '{l.DefaultState}' does not exist");
            foreach (var t in l.Transitions)
            {
                if (!t.FromAnyState && !names.Contains(t.From)) throw new SceneDataException($"layer '{l.Name}': a transition starts at the unknown state '{t.From}'");
                if (!names.Contains(t.To)) throw new SceneDataException($"layer '{l.Name}': a transition leads to the unknown state '{t.To}'");
                foreach (var c in t.Conditions)
                    if (!Parameters.Any(p => p.Name == c.Parameter))
                        throw new SceneDataException($"layer '{l.Name}': a transition from '{t.From}' tests the unknown parameter '{c.Parameter}'");
                if (t.ExitTime == null && t.Conditions.Count == 0)
                    throw new SceneDataException($"layer '{l.Name}': the transition from '{t.From}' to '{t.To}' has neither conditions nor an exit time");
            }
        }
    }

    public static ControllerModel Read(string text, Func<string, AnimationClip?>? lookup)
    {
        var o = ContentJson.Parse(text.Length == 0 ? "{}" : text) as JsonObject
                ?? throw new SceneDataException("a controller is a JSON object");
        var parameters = new List<AnimatorParameter>();
        foreach (var (p, i) in Items(o["parameters"], "parameters"))
        {
            string name = Str(p["name"], $"parameter {i} name");
            if (parameters.Any(x => x.Name == name)) throw new SceneDataException($"two parameters are named '{name}'");
            var type = Enum<AnimatorParameterType>(p["type"], $"parameter '{name}' type");
            var d = p["default"];
            parameters.Add(type switch
            {
                AnimatorParameterType.Float => new AnimatorParameter(name, type, defaultFloat: d == null ? 0 : Num(d, $"parameter '{name}' default")),
                AnimatorParameterType.Int => new AnimatorParameter(name, type, defaultInt: d == null ? 0 : (int)Num(d, $"parameter '{name}' default")),
                _ => new AnimatorParameter(name, type, defaultBool: d != null && Bool(d, $"parameter '{name}' default")),
            });
        }
        var layers = new List<AnimatorLayerDefinition>();
        foreach (var (l, li) in Items(o["layers"], "layers"))
        {
            string lname = l["name"] is JsonNode ln ? Str(ln, $"layer {li} name") : (li == 0 ? "Base Layer" : $"Layer {li}");
            var states = new List<AnimatorStateDefinition>();
            foreach (var (s, si) in Items(l["states"], $"layer '{lname}' states"))
            {
                string sname = Str(s["name"], $"layer '{lname}' state {si} name");
                var behaviours = new List<StateBehaviourDefinition>();
                foreach (var (b, bi) in Items(s["behaviours"], $"state '{sname}' behaviours"))
                    behaviours.Add(new StateBehaviourDefinition(Str(b["type"], $"state '{sname}' behaviour {bi} type"),
                        b["fields"] is JsonNode f ? f as JsonObject ?? throw new SceneDataException($"state '{sname}' behaviour {bi} fields is not an object") : null));
                states.Add(new AnimatorStateDefinition
                {
                    Name = sname,
                    ClipName = s["clip"] is JsonNode cn ? Str(cn, $"state '{sname}' clip") : "",
                    Speed = s["speed"] is JsonNode sp ? Num(sp, $"state '{sname}' speed") : 1,
                    Behaviours = behaviours,
                });
            }
            var transitions = new List<AnimatorTransition>();
            foreach (var (t, ti) in Items(l["transitions"], $"layer '{lname}' transitions"))
            {
                var conds = new List<TransitionCondition>();
                foreach (var (c, ci) in Items(t["conditions"], $"layer '{lname}' transition {ti} conditions"))
                    conds.Add(new TransitionCondition(Str(c["parameter"], $"transition {ti} condition {ci} parameter"),
                        Enum<ConditionMode>(c["mode"], $"transition {ti} condition {ci} mode"),
                        c["threshold"] is JsonNode th ? Num(th, $"transition {ti} condition {ci} threshold") : 0));
                transitions.Add(new AnimatorTransition
                {
                    From = Str(t["from"], $"layer '{lname}' transition {ti} from"),
                    To = Str(t["to"], $"layer '{lname}' transition {ti} to"),
                    Conditions = conds,
                    ExitTime = t["exitTime"] is JsonNode et ? Num(et, $"transition {ti} exitTime") : null,
                    Duration = t["duration"] is JsonNode du ? Num(du, $"transition {ti} duration") : 0,
                    Offset = t["offset"] is JsonNode of ? Num(of, $"transition {ti} offset") : 0,
                });
            }
            List<string>? mask = null;
            if (l["mask"] is JsonNode mn)
            {
                mask = new List<string>();
                foreach (var (m, mi) in Items(mn, $"layer '{lname}' mask")) mask.Add(Str(m, $"layer '{lname}' mask {mi}"));
            }
            layers.Add(new AnimatorLayerDefinition
            {
                Name = lname,
                Weight = l["weight"] is JsonNode w ? Num(w, $"layer '{lname}' weight") : (li == 0 ? 1 : 0),
                Mask = mask,
                DefaultState = l["default"] is JsonNode dn ? Str(dn, $"layer '{lname}' default") : (states.Count > 0 ? states[0].Name : ""),
                States = states,
                Transitions = transitions,
            });
        }
        var model = new ControllerModel(parameters, layers);
        model.Finish(lookup);
        return model;
    }

    static IEnumerable<(JsonNode node, int index)> Items(JsonNode? n, string what)
    {
        if (n == null) yield break;
        var a = n as JsonArray ?? throw new SceneDataException($"{what} is not an array");
        for (int i = 0; i < a.Count; i++) yield return (a[i] ?? throw new SceneDataException($"{what} item {i} is null"), i);
    }

    static string Str(JsonNode? n, string what) =>
        n is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new SceneDataException($"{what} is not a text");

    static float Num(JsonNode? n, string what) =>
        n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : throw new SceneDataException($"{what} is not a number");

    static bool Bool(JsonNode? n, string what) =>
        n is JsonValue v && v.TryGetValue<bool>(out var b) ? b : throw new SceneDataException($"{what} is not true or false");

    static T Enum<T>(JsonNode? n, string what) where T : struct, System.Enum =>
        n is JsonValue v && v.TryGetValue<string>(out var s) && System.Enum.TryParse<T>(s, out var e) && System.Enum.IsDefined(e) ? e
        : throw new SceneDataException($"{what} is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
}
