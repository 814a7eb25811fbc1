/*
 * Keeps game objects, animators, colours, sprites and positions in step with a toggle or with an
 * object's own active flag. The toggle-driven classes look up the toggle on their own object in
 * OnWake, apply its present value once and then listen to OnValueChanged, so the first picture is
 * right before any change comes. Where the "off" look is the target's own, it is read before that
 * first apply overwrites it. Two classes have no toggle and react to enable and disable instead.
 * Without a toggle a mirror stays idle, and targets are checked with IsAlive before they are
 * written.
 */
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// Shows one set of objects and hides another while its toggle is on, the reverse while off. In
    /// a toggle group the objects the newly chosen toggle's activator also lists stay as they are, so
    /// what both show does not blink off and on.
    [ContentType]
    public class UIToggleActivator : Behaviour
    {
        public List<GameObject?> actives = new List<GameObject?>();
        public List<GameObject?> deactives = new List<GameObject?>();
        [NotStored] public Toggle? toggle;

        public IReadOnlyList<GameObject?> Actives => actives;
        public IReadOnlyList<GameObject?> Deactives => deactives;

        protected override void OnWake()
        {
            toggle = GetComponent<Toggle>();
            if (toggle == null) return;
            Apply();
            toggle.OnValueChanged.AddListener(OnChanged);
        }

        void OnChanged(bool _) => Apply();

        /// <summary>
        /// Applies the toggle's present value again without waiting for a change, for instance
        /// after the lists were edited. Before OnWake, or with no toggle on the object, it does
        /// nothing.
        /// </summary>
        public void Perform()
        {
            if (toggle != null) Apply();
        }

        /// <summary>
        /// Callers make sure the toggle is set. An object in both lists ends with the value of
        /// deactives, which runs second, unless the group rule skips it there.
        /// </summary>
        void Apply()
        {
            bool on = toggle!.IsOn;
            UIToggleActivator? other = null;
            // Only a toggle going off looks for a successor; one going on applies its full lists.
            // Example: A lists panel and a, B lists panel and b. When A goes off while B is the
            // group's first active toggle, a is hidden and panel is left alone.
            if (!on && toggle.Group.IsAlive())
            {
                var first = toggle.Group!.FirstActiveToggle();
                if (first != null) other = first.GetComponent<UIToggleActivator>();
            }
            foreach (var go in actives)
                if (go.IsAlive() && (other == null || !other.actives.Contains(go))) go!.SetActive(on);
            foreach (var go in deactives)
                if (go.IsAlive() && (other == null || !other.deactives.Contains(go))) go!.SetActive(!on);
        }
    }

    /// Mirrors its toggle into an animator's bool parameter.
    [ContentType]
    public class UIToggleAnimator : Behaviour
    {
        public Animator? animator;
        /// <summary>
        /// Name of the bool parameter handed to SetBool, not of an animator state.
        /// </summary>
        public string stateName = "";
        [NotStored] public Toggle? toggle;

        protected override void OnWake()
        {
            toggle = GetComponent<Toggle>();
            if (toggle == null) return;
            Apply(toggle.IsOn);
            toggle.OnValueChanged.AddListener(Apply);
        }

        void Apply(bool on)
        {
            if (animator.IsAlive()) animator!.SetBool(stateName, on);
        }
    }

    /// Mirrors its toggle into a graphic's colour.
    [ContentType]
    public class UIToggleColor : Behaviour
    {
        public Graphic? grahic;
        public Color on = Color.White, off = Color.White;
        [NotStored] public Toggle? toggle;

        protected override void OnWake()
        {
            toggle = GetComponent<Toggle>();
            if (toggle == null) return;
            Apply(toggle.IsOn);
            toggle.OnValueChanged.AddListener(Apply);
            Apply(toggle.IsOn);
        }

        void Apply(bool isOn)
        {
            if (grahic.IsAlive()) grahic!.Color = isOn ? on : off;
        }
    }

    /// Mirrors its toggle into an image's sprite: the given one while on, the image's own while off.
    [ContentType]
    public class UIToggleSprite : Behaviour
    {
        public Image? image;
        public Sprite? active;
        public bool autoNative;
        [NotStored] public Toggle? toggle;
        [NotStored] public Sprite? deactive;

        public Image? Image => image;
        public Sprite? Active => active;

        protected override void OnWake()
        {
            toggle = GetComponent<Toggle>();
            if (toggle == null) return;
            // Must come before Apply: with the toggle already on, Apply replaces the image's
            // sprite and the one to return to would be lost.
            if (image.IsAlive()) deactive = image!.Sprite;
            Apply();
            toggle.OnValueChanged.AddListener(OnChanged);
        }

        void OnChanged(bool _) => Apply();

        public void Perform()
        {
            if (toggle != null) Apply();
        }

        void Apply()
        {
            if (!image.IsAlive()) return;
            image!.Sprite = toggle!.IsOn ? active : deactive;
            // Runs after the sprite is assigned, so the size is taken from the new sprite.
            if (autoNative) image.SetNativeSize();
        }
    }

    /// Keeps listed objects in the opposite active state to its own object.
    [ContentType]
    public class UIMutualActivator : Behaviour
    {
        public List<GameObject?> deactives = new List<GameObject?>();

        public IReadOnlyList<GameObject?> Deactives => deactives;

        protected override void OnEnable() => Mirror();

        protected override void OnDisable() => Mirror();

        void Mirror()
        {
            // Reads the object's own flag, not its state in the hierarchy: a call made while that
            // flag is still true keeps the listed objects hidden, even if a parent is inactive.
            bool own = GameObject.ActiveSelf;
            foreach (var go in deactives)
                if (go.IsAlive()) go!.SetActive(!own);
        }

        public void SetActive(bool isActive)
        {
            // The flag is set first because Mirror reads it. The direct call makes the list follow
            // even when no enable or disable callback comes; if one does, the second pass sets the
            // same values.
            GameObject.SetActive(isActive);
            Mirror();
        }
    }

    /// Moves a transform to a shown or hidden local position with its own object's active flag.
    [ContentType]
    public class UIMutualActivatorPosition : Behaviour
    {
        public Transform? targetTransform;
        public Vector3 showPosition, hidePosition;

        protected override void OnEnable() => Place();

        protected override void OnDisable() => Place();

        void Place()
        {
            // Goes by the object's own flag, so the hide position is used only once this object
            // itself is switched off.
            if (targetTransform.IsAlive()) targetTransform!.LocalPosition = GameObject.ActiveSelf ? showPosition : hidePosition;
        }
    }
}

namespace Vantor
{
    /// What the framework's toggle mirrors share: the toggle of their object, asserted present.
    public abstract class ToggleMirror : Behaviour
    {
        [NotStored] public Toggle? toggle;

        /// <summary>
        /// Subclasses call this first in OnWake and stop on false. The toggle field then stays
        /// null, which their later callbacks test before using it.
        /// </summary>
        protected bool FindToggle()
        {
            toggle = GetComponent<Toggle>();
            if (toggle == null) EngineLog.Error("Assertion failed: " + GetType().Name + " on " + GameObject.Name + " needs a toggle on its object", this);
            return toggle != null;
        }
    }

    /// Shows one set of objects and hides another with the toggle's value.
    [ContentType]
    public class ToggleActivator : ToggleMirror
    {
        public GameObject?[] actives = System.Array.Empty<GameObject?>();
        public GameObject?[] deactives = System.Array.Empty<GameObject?>();

        protected override void OnWake()
        {
            if (!FindToggle()) return;
            Apply(toggle!.IsOn);
            toggle.OnValueChanged.AddListener(Apply);
        }

        /// <summary>
        /// Applies again on each enable, so listed objects that were switched elsewhere in the
        /// meantime return to the toggle's value.
        /// </summary>
        protected override void OnEnable()
        {
            if (toggle != null) Apply(toggle.IsOn);
        }

        /// <summary>
        /// Takes no account of a toggle group: an object listed by two toggles keeps the value of
        /// whichever applied last.
        /// </summary>
        void Apply(bool on)
        {
            foreach (var go in actives)
                if (go.IsAlive()) go!.SetActive(on);
            foreach (var go in deactives)
                if (go.IsAlive()) go!.SetActive(!on);
        }
    }

    /// Mirrors the toggle's value into an animator's bool parameter.
    [ContentType]
    public class ToggleAnimator : ToggleMirror
    {
        public Animator? animator;
        public string stateName = "";

        protected override void OnWake()
        {
            if (!FindToggle()) return;
            Apply(toggle!.IsOn);
            toggle.OnValueChanged.AddListener(Apply);
        }

        void Apply(bool on)
        {
            if (animator.IsAlive()) animator!.SetBool(stateName, on);
        }
    }

    /// Blends a graphic's colour to the toggled colour while on and back to its own while off.
    [ContentType]
    public class ToggleColor : ToggleMirror
    {
        public Graphic? graphic;
        public Color toggledColor = Color.White;
        public float transitTime = 0.1f;
        [NotStored] public Color normalColor, fromColor, toColor;
        /// <summary>
        /// Seconds left of the running blend; zero or less means none is running.
        /// </summary>
        [NotStored] public float blendTime = -1;

        protected override void OnWake()
        {
            // Read before Apply can start a blend, since this is the colour to go back to when the
            // toggle is off.
            if (graphic.IsAlive()) normalColor = graphic!.Color;
            if (!FindToggle()) return;
            Apply(toggle!.IsOn);
            toggle.OnValueChanged.AddListener(Apply);
        }

        protected override void OnEnable()
        {
            if (toggle != null) Apply(toggle.IsOn);
        }

        protected override void OnDestroy()
        {
            // Matches the listener added in OnWake, because delegates with the same target and
            // method compare equal.
            if (toggle != null) toggle.OnValueChanged.RemoveListener(Apply);
        }

        void Apply(bool on)
        {
            if (!graphic.IsAlive()) return;
            var target = on ? toggledColor : normalColor;
            if (transitTime > 0)
            {
                // Starts from the colour shown now, so a toggle flipped halfway through a blend
                // turns back without a jump, again over the full transitTime.
                fromColor = graphic!.Color;
                toColor = target;
                blendTime = transitTime;
            }
            else graphic!.Color = target;
        }

        protected override void OnUpdate()
        {
            if (!graphic.IsAlive() || blendTime <= 0) return;
            blendTime -= Time.Delta;
            // Share of the blend done: with transitTime 0.1 and 0.075 left, t is 0.25. The step
            // that reaches zero sets toColor exactly, and later updates return early.
            float t = blendTime <= 0 ? 1f : Maths.Clamp01(1f - blendTime / transitTime);
            graphic!.Color = blendTime <= 0 ? toColor : Color.Lerp(fromColor, toColor, t);
        }
    }

    /// Mirrors the toggle's value into an image's sprite.
    [ContentType]
    public class ToggleSprite : ToggleMirror
    {
        public Image? image;
        public Sprite? toggledSprite;
        [NotStored] public Sprite? normalSprite;

        protected override void OnWake()
        {
            if (!FindToggle()) return;
            // Taken before Apply, which may already put the toggled sprite on the image.
            if (image.IsAlive()) normalSprite = image!.Sprite;
            Apply(toggle!.IsOn);
            toggle.OnValueChanged.AddListener(Apply);
        }

        protected override void OnDestroy()
        {
            if (toggle != null) toggle.OnValueChanged.RemoveListener(Apply);
        }

        void Apply(bool on)
        {
            if (image.IsAlive()) image!.Sprite = on ? toggledSprite : normalSprite;
        }
    }

    /// Mirrors the toggle's value into the sprite of the image its toggle shows its state on.
    [ContentType]
    public class UIToggleSprite : Behaviour
    {
        public Sprite? toggledSprite;
        [NotStored] public Toggle? toggle;
        [NotStored] public Image? image;
        [NotStored] public Sprite? normalSprite;

        protected override void OnWake()
        {
            toggle = GetComponent<Toggle>();
            if (toggle == null) return;
            // Gives null when the toggle's target graphic is not an Image; Apply then changes
            // nothing.
            image = toggle.TargetGraphic as Image;
            if (image != null) normalSprite = image.Sprite;
            Apply(toggle.IsOn);
            toggle.OnValueChanged.AddListener(Apply);
        }

        protected override void OnDestroy()
        {
            if (toggle != null) toggle.OnValueChanged.RemoveListener(Apply);
        }

        void Apply(bool on)
        {
            if (image.IsAlive()) image!.Sprite = on ? toggledSprite : normalSprite;
        }
    }
}
