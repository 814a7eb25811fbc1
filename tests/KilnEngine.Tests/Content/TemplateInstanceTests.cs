/*
 * Checks that TemplateInstance puts one copy of its template under its object on activation, with
 * an animator only if a controller is given, and that cloning the object does not add a second
 * copy.
 */
namespace KilnEngine.Tests.Content;

/// <summary>A template placed by a scene file's object, as plain content.</summary>
public class TemplateInstanceTests : EngineTest
{
    const string Machine = """{"layers": [{"name": "Base", "states": [{"name": "Still"}]}]}""";

    static GameObject Template()
    {
        var t = new GameObject("model");
        new GameObject("part").Transform.SetParent(t.Transform, false);
        t.SetActive(false); // a template lies outside the world
        return t;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_template_is_copied_once_under_the_object_and_a_copy_of_the_object_keeps_its_own(bool withController)
    {
        var template = Template();
        var controller = withController ? new AnimatorController(Machine, _ => null) : null;
        var holder = new GameObject("holder");
        holder.Transform.Position = new Vector3(1, 2, 3);
        // Kept inactive while the fields are assigned, so the component does not wake before it
        // has a template.
        holder.SetActive(false);
        var placed = holder.AddComponent<TemplateInstance>();
        placed.Template = template;
        placed.Controller = controller;
        holder.SetActive(true);

        var copy = placed.Instance!;
        Assert.Equal("model", copy.Name);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        // The part and the copy have no offset of their own, so the part lands exactly on the
        // holder.
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Find("part")!.Position);
        Assert.Same(controller, placed.Animator?.Controller);
        Assert.Equal(withController, placed.Animator != null);

        var again = EngineObject.Instantiate(holder);
        Engine.Step(0.02f);
        // The clone already contains the placed child; placing the template again on waking would
        // give two.
        Assert.Equal(1, again.Transform.ChildCount);
        Assert.Same(again.Transform.GetChild(0).GameObject, again.GetComponent<TemplateInstance>()!.Instance);
    }
}
