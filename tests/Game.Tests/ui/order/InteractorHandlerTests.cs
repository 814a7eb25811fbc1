/*
 * Checks a component that switches a button between usable and greyed out. The constructor builds
 * a button with a face image, a click forwarder and a child icon, and Handler attaches the
 * component under test with its fields already set. Changing Interactable, or enabling and
 * disabling the handler, must carry over to the control, the forwarder and the grey components on
 * the graphics. Whether an image is really grey is read from the material keyword in the recorded
 * meshes, for which a frame has to be drawn first.
 */
using KilnEngine;

namespace Game.Tests.ui.order;

/// <summary>The interactor switch over a button with two images, its click forwarder and the shared UI material's grey look.</summary>
public sealed class InteractorHandlerTests : GameTest
{
    readonly HeadlessUIDrawBackend drawn = new();
    readonly GameObject button;
    readonly Button control;
    readonly LuaUIEventClick forwarder;
    readonly Image face, icon;

    public InteractorHandlerTests()
    {
        StartFirstScene();
        new HeadlessDisplay().Open(400, 300, "interactor");
        UIRenderer.Backend = drawn;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        button = Ui(canvas, "Button");
        face = button.AddComponent<Image>();
        button.AddComponent<UIMaterialModifier>();
        control = button.AddComponent<Button>();
        forwarder = button.AddComponent<LuaUIEventClick>();
        var child = Ui(button, "Icon");
        icon = child.AddComponent<Image>();
        child.AddComponent<UIMaterialModifier>();
    }

    public override void Dispose()
    {
        UIRenderer.Backend = null;
        base.Dispose();
    }

    static GameObject Ui(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<RectTransform>().SizeOffset = new Vector2(80, 30);
        return go;
    }

    /// <summary>
    /// The button is inactive while the component is added and filled in, so activation already
    /// finds the final settings. The lower-case field is the starting value; tests change the state
    /// later through the Interactable property.
    /// </summary>
    InteractorHandler Handler(bool interactable, bool autoGraphic = true, Graphic[]? graphics = null)
    {
        button.SetActive(false);
        var h = button.AddComponent<InteractorHandler>();
        h.interactable = interactable;
        h.interactor = control;
        h.luaEve = forwarder;
        h.autoGraphic = autoGraphic;
        h.graphics = graphics ?? System.Array.Empty<Graphic>();
        button.SetActive(true);
        return h;
    }

    /// <summary>
    /// Draws a frame first, so the answer reflects the current state. The index holds only while
    /// face and icon are the two graphics drawn, which is why further images in a test must stay
    /// inactive.
    /// </summary>
    bool DrawnGrey(Image image)
    {
        Frames(1);
        int i = UIRendererOrder(image);
        return drawn.Meshes[i].Material.IsKeywordEnabled("UI_GRAY");
    }

    // Two graphics drawn, the button's face first.
    int UIRendererOrder(Image image) => image == face ? 0 : 1;

    [Fact]
    public void Not_interactable_greys_every_graphic_below_and_switches_the_forwarder_and_the_control_off_and_back()
    {
        var hidden = Ui(button, "Hidden");
        hidden.AddComponent<Image>();
        hidden.SetActive(false); // not an active descendant: left alone
        var h = Handler(true);
        // No grey components are recorded as long as nothing had to be greyed.
        Assert.Empty(h.Grays);
        Assert.False(DrawnGrey(face));
        h.Interactable = false;
        // Sorted before comparing, so the check does not depend on the order in which the graphics
        // were recorded.
        Assert.Equal(new Graphic[] { face, icon }, h.Grays.Keys.OrderBy(g => g == face ? 0 : 1));
        Assert.All(h.Grays.Values, g => Assert.True(g.Enabled));
        Assert.False(control.Interactable);
        Assert.False(forwarder.Enabled);
        Assert.True(DrawnGrey(face));
        Assert.True(DrawnGrey(icon));

        h.Interactable = true;
        // The entries stay recorded after switching back; only their components are disabled,
        // ready to be reused.
        Assert.All(h.Grays.Values, g => Assert.False(g.Enabled));
        Assert.True(control.Interactable);
        Assert.True(forwarder.Enabled);
        Assert.False(DrawnGrey(face));
        // The grey components stay on their objects and are switched, never added twice.
        h.Interactable = false;
        Assert.Single(face.GetComponents<UIGray>());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_disabled_handler_leaves_the_control_usable_and_not_grey_and_enabling_it_restores_its_state()
    {
        var h = Handler(false);
        Assert.False(control.Interactable);
        Assert.True(DrawnGrey(icon));
        // Disabling the handler releases the button although its own state is still not
        // interactable, and enabling it applies that state again.
        h.Enabled = false;
        Assert.True(control.Interactable);
        Assert.True(forwarder.Enabled);
        Assert.False(DrawnGrey(icon));
        h.Enabled = true;
        Assert.False(control.Interactable);
        Assert.False(forwarder.Enabled);
        Assert.True(DrawnGrey(icon));
    }

    [Fact]
    public void Listed_graphics_alone_are_greyed_and_a_handler_without_control_or_forwarder_switches_what_is_there()
    {
        // The icon is listed twice on purpose: it must end up as one entry. With autoGraphic off,
        // the face is not picked up although it sits on the handler's own object.
        var h = Handler(true, autoGraphic: false, graphics: new Graphic[] { icon, icon });
        // Both references are cleared before the switch, so control and forwarder must keep their
        // enabled state while the greying still happens.
        h.interactor = null;
        h.luaEve = null;
        h.Interactable = false;
        Assert.Equal(new Graphic[] { icon }, h.Grays.Keys);
        Assert.Null(face.GetComponent<UIGray>());
        Assert.True(control.Interactable);
        Assert.True(forwarder.Enabled);
        Assert.False(DrawnGrey(face));
        Assert.True(DrawnGrey(icon));
    }
}
