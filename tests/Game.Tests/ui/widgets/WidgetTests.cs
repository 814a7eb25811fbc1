/*
 * Exercises UI widgets without a window, on an 800 by 600 canvas that the constructor builds
 * afresh for each test. Tests that depend on startup state build an inactive object, add and
 * configure its components, and then activate it, so the widgets first wake with their settings in
 * place. They then change a toggle or property and read the effect, stepping frames where time or
 * layout matters. The listener theory runs through Send and Subscribe, which turn an event name
 * into a routed event or a handler and share the handlers dictionary.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.ui.widgets;

/// <summary>Toggle and button driven widgets, sprite setters, blockers, name bindings, the listener and the mini-game input.</summary>
public sealed class WidgetTests : GameTest
{
    readonly GameObject canvas;

    public WidgetTests()
    {
        new HeadlessDisplay().Open(800, 600, "test");
        StartFirstScene();
        canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>().SizeOffset = new Vector2(800, 600);
        canvas.AddComponent<Canvas>();
    }

    /// <summary>Counts the times its object was switched off.</summary>
    sealed class OffCounter : Behaviour
    {
        /// <summary>
        /// Catches an object that is switched off and on again within one change, which ActiveSelf
        /// cannot show afterwards.
        /// </summary>
        public int Offs;
        protected override void OnDisable() => Offs++;
    }

    /// <summary>
    /// Makes a small active object under the canvas with a counter still at zero, for a widget to
    /// switch.
    /// </summary>
    GameObject Plain(string name)
    {
        var go = UiRect.Place(canvas, name, 0, 0, 10, 10);
        go.AddComponent<OffCounter>();
        return go;
    }

    /// <summary>
    /// The object stays inactive until its group, state and list are set, so the activator wakes
    /// with all of them known. The state is set without notifying, so the objects' first visibility
    /// comes from the activation and not from a change event.
    /// </summary>
    Toggle GroupToggle(string name, ToggleGroup group, bool on, List<GameObject?> actives)
    {
        var go = UiRect.Place(canvas, name, 0, 0, 40, 20);
        go.SetActive(false);
        var t = go.AddComponent<Toggle>();
        t.Group = group;
        t.SetIsOnWithoutNotify(on);
        go.AddComponent<UIToggleActivator>().actives = actives;
        go.SetActive(true);
        return t;
    }

    [Fact]
    public void Toggles_of_a_group_keep_what_both_show_on_while_switching_and_a_group_left_empty_switches_plainly()
    {
        var group = UiRect.Place(canvas, "Tabs", 0, 0, 100, 20).AddComponent<ToggleGroup>();
        var both = Plain("Both");
        var first = Plain("OnlyFirst");
        // "Both" is in the two lists and "OnlyFirst" in one. The null entry checks that an empty
        // slot in the list does no harm.
        var t1 = GroupToggle("T1", group, true, [both, first, null]);
        var t2 = GroupToggle("T2", group, false, [both]);
        Assert.True(both.ActiveSelf);
        Assert.True(first.ActiveSelf);

        // The group turns t1 off in answer. "OnlyFirst" must go, while "Both" passes from one
        // toggle's list to the other's.
        t2.IsOn = true;
        Assert.False(t1.IsOn);
        Assert.True(both.ActiveSelf);
        // ActiveSelf alone would also pass if "Both" had blinked off and on; zero OnDisable calls
        // rule that out.
        Assert.Equal(0, both.GetComponent<OffCounter>()!.Offs);
        Assert.False(first.ActiveSelf);

        // With AllowSwitchOff the last toggle may go off. No toggle that lists "Both" is then on,
        // so it is hidden.
        group.AllowSwitchOff = true;
        t2.IsOn = false;
        Assert.False(both.ActiveSelf);
    }

    [Fact]
    public void A_colour_mirror_blends_on_the_frame_clock_and_lands_exactly_on_its_target()
    {
        var go = UiRect.Place(canvas, "Tab", 0, 0, 40, 20);
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        // Black is the starting colour, and the one expected back at the end when the toggle goes
        // off.
        image.Color = new Color(0, 0, 0, 1);
        var toggle = go.AddComponent<Toggle>();
        var color = go.AddComponent<ToggleColor>();
        color.graphic = image;
        color.toggledColor = new Color(1, 0.5f, 0, 1);
        go.SetActive(true);

        toggle.IsOn = true;
        var seen = new List<float>();
        // Each step adds 0.04 s and the blend moves by 0.4, which makes the full transition 0.1 s.
        // The third step would reach 1.2 and is held at 1, and the fourth shows that it stays
        // there. Rounding to three places hides float error.
        for (int i = 0; i < 4; i++)
        {
            Engine.Step(0.04f);
            seen.Add(image.Color.r);
        }
        Assert.Equal([0.4f, 0.8f, 1f, 1f], seen.Select(v => MathF.Round(v, 3)));
        // Compared without rounding: the end of the blend must be the target itself, not a value
        // close to it.
        Assert.Equal(new Color(1, 0.5f, 0, 1), image.Color);
        Assert.True(color.blendTime <= 0);

        // With no transition time the colour changes inside the setter, so no step is needed
        // before the check.
        color.transitTime = 0;
        toggle.IsOn = false;
        Assert.Equal(new Color(0, 0, 0, 1), image.Color);
    }

    [Fact]
    public void A_button_activator_on_a_toggle_flips_its_objects_each_time_the_toggle_turns_on()
    {
        var target = Plain("Panel");
        var go = UiRect.Place(canvas, "Switch", 0, 0, 40, 20);
        go.SetActive(false);
        var toggle = go.AddComponent<Toggle>();
        // The null entry must be skipped without stopping the flip of the real one.
        go.AddComponent<ButtonActivator>().objects = [target, null];
        go.SetActive(true);
        toggle.IsOn = true;
        Assert.False(target.ActiveSelf);
        // Only turning on flips the objects. Over start, on, off, on the panel is shown, hidden,
        // hidden, shown.
        toggle.IsOn = false;
        Assert.False(target.ActiveSelf);
        toggle.IsOn = true;
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void A_mutual_activator_keeps_its_objects_opposite_to_its_own_and_moves_its_target()
    {
        var shown = Plain("Other");
        var self = UiRect.Place(canvas, "Self", 0, 0, 10, 10);
        self.SetActive(false);
        var mutual = self.AddComponent<UIMutualActivator>();
        // The null entry again stands for an empty slot that must be passed over.
        mutual.deactives = [shown, null];
        var pos = self.AddComponent<UIMutualActivatorPosition>();
        pos.targetTransform = shown.Transform;
        pos.showPosition = new Vector3(5, 0, 0);
        pos.hidePosition = new Vector3(-5, 0, 0);
        // Activation alone hides "Other" and moves it to showPosition. The position follows the
        // state of "Self", not that of the target, which is hidden at this point.
        self.SetActive(true);
        Assert.False(shown.ActiveSelf);
        Assert.Equal(new Vector3(5, 0, 0), shown.Transform.LocalPosition);

        // Called on the activator, this switches off its own object, shows the listed ones and
        // moves the target to hidePosition.
        mutual.SetActive(false);
        Assert.False(self.ActiveSelf);
        Assert.True(shown.ActiveSelf);
        Assert.Equal(new Vector3(-5, 0, 0), shown.Transform.LocalPosition);

        // Activating the object directly, past the activator's own method, must hide the others
        // just the same.
        self.SetActive(true);
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void Sprite_mirrors_and_setters_show_their_sprites_and_keep_the_other_states()
    {
        var tex = new Texture2D(64, 64);
        // The two sprites differ in size, so the size of the rect tells which one was applied.
        Sprite S(string name, float w, float h) => new(tex, new Rect(0, 0, w, h), Vector2.Zero) { Name = name };
        var (off, on) = (S("off", 10, 10), S("on", 30, 20));
        var go = UiRect.Place(canvas, "Tab", 0, 0, 40, 20);
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        image.Sprite = off;
        var toggle = go.AddComponent<Toggle>();
        var mirror = go.AddComponent<UIToggleSprite>();
        mirror.image = image;
        mirror.active = on;
        mirror.autoNative = true;
        go.SetActive(true);
        // The rect was placed at 40 by 20, so 10 by 10 shows that activation already fits it to
        // the off sprite. The mirror was given only the "on" sprite; the off one comes from the
        // image.
        Assert.Equal(new Vector2(10, 10), image.RectTransform!.SizeOffset);
        toggle.IsOn = true;
        Assert.Same(on, image.Sprite);
        Assert.Equal(new Vector2(30, 20), image.RectTransform.SizeOffset);

        // The sprite-swap names: setting one keeps the others.
        var button = UiRect.Place(canvas, "Button", 0, 0, 40, 20);
        button.SetActive(false);
        var selectable = button.AddComponent<Button>();
        selectable.Sprites = new StateSprites { highlighted = off, selected = on, disabled = off };
        var names = button.AddComponent<UISelectableSpriteSet>();
        names.atlas = new SpriteAtlas([off, on]);
        button.SetActive(true);
        // The name is looked up in the atlas. Highlighted, disabled and selected must survive,
        // although only the pressed sprite is set here.
        names.PressedSprite = "on";
        Assert.Equal(("off", "on", "off"), (names.HighlightedSprite, names.PressedSprite, names.DisabledSprite));
        Assert.Same(on, selectable.Sprites.selected);
        names.HighlightedSprite = "";
        Assert.Equal("", names.HighlightedSprite);

        var raw = UiRect.Place(canvas, "Raw", 0, 0, 5, 5);
        var rawImage = raw.AddComponent<RawImage>();
        var setter = raw.AddComponent<UIRawImageSet>();
        setter.autoNative = true;
        // Setting the texture resizes the 5 by 5 rect to the texture's 64 by 64, because
        // autoNative is on.
        setter.Texture = tex;
        Assert.Equal(new Vector2(64, 64), rawImage.RectTransform!.SizeOffset);
        // A null texture switches the image component off.
        setter.Texture = null;
        Assert.False(rawImage.Enabled);
        // Checked before the next step, which logs an error on purpose.
        Assert.Empty(Errors);

        // A framework mirror without a toggle says so.
        UiRect.Place(canvas, "Lone", 0, 0, 5, 5).AddComponent<ToggleSprite>();
        Assert.Contains(Errors, e => e.StartsWith("Assertion failed") && e.Contains("Lone"));
    }

    [Fact]
    public void Name_binds_keep_their_pairs_after_the_first_find()
    {
        var a = Plain("A");
        var b = Plain("B");
        var bind = UiRect.Place(canvas, "Binds", 0, 0, 5, 5).AddComponent<UINameBind>();
        // Holds a name twice, with a different object each time, and a pair without an object.
        bind.binds = [new("itemB", b), new("itemA", a), new("other", null), new("itemA", b)];
        // Before the first Find, Search keeps list order and both "itemA" pairs; "other" does not
        // match.
        Assert.Equal(["itemB", "itemA", "itemA"], bind.Search("item").Select(p => p.Name));

        // For a duplicate name the first pair in the list wins, and an assertion naming the key is
        // logged.
        Assert.Same(a, bind.Find("itemA"));
        Assert.Contains(Errors, e => e.StartsWith("Assertion failed") && e.Contains("itemA"));
        // The count covers both duplicates and the pair without an object, so Find has dropped
        // nothing. A missing name gives null.
        Assert.Equal(4, bind.KeyCount);
        Assert.Same(b, bind.Find("itemB"));
        Assert.Null(bind.Find("missing"));
        Assert.Equal(3, bind.Search("item").Length);
        // Sorts by name and keeps the duplicates, so "itemA" comes twice before "itemB".
        bind.Sort();
        Assert.Equal(["itemA", "itemA", "itemB", "other"], bind.GetAllKeys()!.Select(p => p.Name));
    }

    /// <summary>
    /// The theory runs once for each name. A name must match a case in both Send and Subscribe,
    /// which have no default branch and would silently do nothing. Scroll is left out because the
    /// listener test sends it separately.
    /// </summary>
    public static TheoryData<string> ListenerEvents => new()
    {
        "BeginDrag", "Cancel", "Drag", "Drop", "EndDrag", "PointerClick", "PointerDown", "PointerEnter", "PointerExit",
        "PointerUp", "Select", "Deselect", "UpdateSelected", "Move",
    };

    /// <summary>
    /// Turns an event name into the matching routing call. The data object has to suit the event,
    /// as chosen in the theory below.
    /// </summary>
    static void Send(GameObject go, string name, BaseEventData d)
    {
        switch (name)
        {
            case "BeginDrag": EventRouting.Send(go, d, EventRouting.BeginDrag); break;
            case "Cancel": EventRouting.Send(go, d, EventRouting.Cancel); break;
            case "Drag": EventRouting.Send(go, d, EventRouting.Drag); break;
            case "Drop": EventRouting.Send(go, d, EventRouting.Drop); break;
            case "EndDrag": EventRouting.Send(go, d, EventRouting.EndDrag); break;
            case "PointerClick": EventRouting.Send(go, d, EventRouting.PointerClick); break;
            case "PointerDown": EventRouting.Send(go, d, EventRouting.PointerDown); break;
            case "PointerEnter": EventRouting.Send(go, d, EventRouting.PointerEnter); break;
            case "PointerExit": EventRouting.Send(go, d, EventRouting.PointerExit); break;
            case "PointerUp": EventRouting.Send(go, d, EventRouting.PointerUp); break;
            case "Select": EventRouting.Send(go, d, EventRouting.Select); break;
            case "Deselect": EventRouting.Send(go, d, EventRouting.Deselect); break;
            case "UpdateSelected": EventRouting.Send(go, d, EventRouting.UpdateSelected); break;
            case "Move": EventRouting.Send(go, d, EventRouting.Move); break;
            case "Scroll": EventRouting.Send(go, d, EventRouting.Scroll); break;
        }
    }

    /// <summary>
    /// The listener's events use three delegate types, so the one callback is wrapped in all three
    /// and the switch picks the type that fits the name.
    /// </summary>
    static void Subscribe(EventTriggerListener l, string name, Action<BaseEventData> seen, bool add)
    {
        EventTriggerListener.PointerEventDelegate p = d => seen(d);
        EventTriggerListener.BaseEventDelegate b = d => seen(d);
        EventTriggerListener.AxisEventDelegate a = d => seen(d);
        // The same delegates each time, so removing finds what adding put in.
        var key = (l, name);
        // Each call makes a new closure, and -= matches a delegate by target and method, so the
        // lambdas just built would remove nothing. Removing a pair that was never added throws on
        // the lookup.
        if (add) handlers[key] = (p, b, a); else (p, b, a) = handlers[key];
        switch (name)
        {
            case "BeginDrag": if (add) l.BeginDragEvent += p; else l.BeginDragEvent -= p; break;
            case "Cancel": if (add) l.CancelEvent += b; else l.CancelEvent -= b; break;
            case "Drag": if (add) l.DragEvent += p; else l.DragEvent -= p; break;
            case "Drop": if (add) l.DropEvent += p; else l.DropEvent -= p; break;
            case "EndDrag": if (add) l.EndDragEvent += p; else l.EndDragEvent -= p; break;
            case "PointerClick": if (add) l.PointerClickEvent += p; else l.PointerClickEvent -= p; break;
            case "PointerDown": if (add) l.PointerDownEvent += p; else l.PointerDownEvent -= p; break;
            case "PointerEnter": if (add) l.PointerEnterEvent += p; else l.PointerEnterEvent -= p; break;
            case "PointerExit": if (add) l.PointerExitEvent += p; else l.PointerExitEvent -= p; break;
            case "PointerUp": if (add) l.PointerUpEvent += p; else l.PointerUpEvent -= p; break;
            case "Select": if (add) l.SelectEvent += b; else l.SelectEvent -= b; break;
            case "Deselect": if (add) l.DeselectEvent += b; else l.DeselectEvent -= b; break;
            case "UpdateSelected": if (add) l.UpdateSelectedEvent += b; else l.UpdateSelectedEvent -= b; break;
            case "Move": if (add) l.MoveEvent += a; else l.MoveEvent -= a; break;
        }
    }

    /// <summary>
    /// Static, so it is shared by the theory's cases. The listener is part of the key because each
    /// case makes its own under the same event names.
    /// </summary>
    static readonly Dictionary<(EventTriggerListener, string), (EventTriggerListener.PointerEventDelegate, EventTriggerListener.BaseEventDelegate, EventTriggerListener.AxisEventDelegate)> handlers = new();

    [Theory, MemberData(nameof(ListenerEvents))]
    public void Each_listener_event_reaches_its_handlers_until_removed_while_the_triggers_entries_keep_scroll(string name)
    {
        var go = UiRect.Place(canvas, "Listened", 0, 0, 40, 20);
        var listener = go.AddComponent<EventTriggerListener>();
        var entryRuns = new List<string>();
        listener.Add(UIEventKind.Scroll, _ => entryRuns.Add("scroll"));
        listener.Add(UIEventKind.PointerClick, _ => entryRuns.Add("click"));
        var seen = new List<BaseEventData>();
        // Picks the data type that the event's delegate takes: axis data for Move, plain data for
        // the four events without a pointer, and pointer data for the rest, such as Drag.
        var data = name == "Move" ? new AxisEventData(null) : name is "Cancel" or "Select" or "Deselect" or "UpdateSelected" ? new BaseEventData(null) : new PointerEventData(null);

        // Sent with no handler attached: it must not fail, and it must not show up in the count
        // later.
        Send(go, name, data);
        Subscribe(listener, name, seen.Add, add: true);
        Send(go, name, data);
        // Single checks that there was one call, and Same that the handler got the very object
        // that was sent.
        Assert.Same(data, Assert.Single(seen));
        Subscribe(listener, name, seen.Add, add: false);
        // The handler is gone by now, so the count stays at one after three sends.
        Send(go, name, data);
        Assert.Single(seen);

        Send(go, "Scroll", new PointerEventData(null));
        // The click entry must not run, even in the PointerClick case, where three clicks were
        // sent. Scroll still reaches its entry.
        Assert.Equal(["scroll"], entryRuns);
    }

    [Fact]
    public void The_mini_game_input_is_inert_here_and_adds_the_web_input_support()
    {
        var go = UiRect.Place(canvas, "Field", 0, 0, 100, 20);
        go.AddComponent<Text>();
        var field = go.AddComponent<InputField>();
        field.Text = "typed";
        // Adding this component also has to bring in WebInputFieldSupport, which the next line
        // looks for.
        var wx = go.AddComponent<WXInput>();
        Assert.NotNull(go.GetComponent<WebInputFieldSupport>());
        // One frame passes before the input reference is read.
        Frames(1);
        Assert.Same(field, wx.input);
        // Click and exit must leave the typed text alone and log nothing.
        EventRouting.Send(go, new PointerEventData(null), EventRouting.PointerClick);
        EventRouting.Send(go, new PointerEventData(null), EventRouting.PointerExit);
        Assert.Equal("typed", field.Text);

        // A keyboard result replaces the whole text while the field is interactable; once it is
        // not, OnConfirm must leave the text as it was.
        wx.OnInput(new WXInput.KeyboardResult { value = "from keyboard" });
        Assert.Equal("from keyboard", field.Text);
        field.Interactable = false;
        wx.OnConfirm(new WXInput.KeyboardResult { value = "refused" });
        Assert.Equal("from keyboard", field.Text);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_polygon_blocker_takes_hits_only_inside_its_polygon_and_plain_blockers_take_all_and_draw_nothing()
    {
        var go = UiRect.Place(canvas, "Round", 0, 0, 100, 100);
        var block = go.AddComponent<UIBlockPolygon>();
        var poly = go.AddComponent<Polygon2DCollider>();
        // Sixteen points, 22.5 degrees apart at radius 50, make a near circle that touches the
        // sides of the 100 by 100 rect.
        poly.Points = Enumerable.Range(0, 16).Select(i => new Vector2(50 * MathF.Cos(i * MathF.PI / 8), 50 * MathF.Sin(i * MathF.PI / 8))).ToArray();
        Frames(1);
        var centre = new Vector2(go.Transform.Position.x, go.Transform.Position.y);
        Assert.True(block.Raycast(centre, null));
        // The offset (45, 45) lies inside the square, whose half side is 50, but about 63.6 from
        // the centre, so outside the polygon. The plain blocker below takes this same point.
        Assert.False(block.Raycast(centre + new Vector2(45, 45), null));
        // A blocker takes hits without producing any geometry.
        Assert.Empty(block.MeshVertices.ToArray());

        var plain = UiRect.Place(canvas, "Block", 0, 0, 100, 100).AddComponent<Game.UIBlock>();
        Frames(1);
        Assert.True(plain.Raycast(centre + new Vector2(45, 45), null));
        Assert.Empty(plain.MeshVertices.ToArray());
    }
}
