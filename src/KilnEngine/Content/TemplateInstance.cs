namespace KilnEngine;

/// <summary>
/// Places a copy of a template (a packed model, say) under its own object, so that a level or
/// scene file puts a model in the world as plain content: the object's position, rotation and
/// scale place it, and an optional animator controller animates it. The copy is made when the
/// component wakes, named after the template; the template's root keeps its own local placement.
/// </summary>
[ContentType]
public sealed class TemplateInstance : Behaviour
{
    [Stored] GameObject? template;
    [Stored] AnimatorController? controller;
    // The copy once made. Stored, so that a copy of this object (a pooled level, a template of its
    // own) points at its own copy of the instance and does not place a second one.
    [Stored] GameObject? instance;

    /// <summary>The template to copy; set it before the component wakes.</summary>
    public GameObject? Template { get => template; set => template = value; }

    /// <summary>The controller the copy's animator plays; none leaves the template's own animator as it is.</summary>
    public AnimatorController? Controller { get => controller; set => controller = value; }

    /// <summary>The placed copy, or none before the component woke or without a template.</summary>
    public GameObject? Instance => instance != null && instance.IsAlive() ? instance : null;

    /// <summary>The copy's animator: the one the controller was given to, or the template's own.</summary>
    public Animator? Animator => Instance?.GetComponent<Animator>();

    protected internal override void OnWake() => Place();

    /// <summary>Makes the copy when there is a template and none was made yet.</summary>
    public void Place()
    {
        if (Instance != null) return;
        if (template == null)
        {
            EngineLog.Warning($"TemplateInstance on '{GameObject.Name}' has no template to place", this);
            return;
        }
        var copy = Instantiate(template);
        copy.Name = template.Name;
        copy.Transform.SetParent(Transform, false);
        instance = copy;
        if (controller != null) (copy.GetComponent<Animator>() ?? copy.AddComponent<Animator>()).Controller = controller;
    }
}
