using System;
using KilnEngine;

namespace Vantor
{
    /// Flips the active state of objects on each click of its button, or each time its toggle turns on.
    [ContentType]
    public class ButtonActivator : Behaviour
    {
        public GameObject?[] objects = Array.Empty<GameObject?>();
        [NotStored] public Button? button;
        [NotStored] public Toggle? toggle;

        protected override void OnWake()
        {
            button = GetComponent<Button>();
            toggle = GetComponent<Toggle>();
            if (button != null) button.OnClick.AddListener(Flip);
            else if (toggle != null) toggle.OnValueChanged.AddListener(OnToggle);
        }

        void OnToggle(bool on)
        {
            if (on) Flip();
        }

        void Flip()
        {
            foreach (var go in objects)
                if (go.IsAlive()) go!.SetActive(!go.ActiveSelf);
        }
    }

    /// A button that tells its visual state changes: normal, highlighted, pressed, and disabled.
    /// The selected state raises nothing, so a selected button keeps its colours.
    [ContentType]
    public class ButtonEx : Button
    {
        public event Action? ToNormalEvent;
        public event Action? ToHighlightedEvent;
        public event Action? ToPressedEvent;
        public event Action? ToDisabledEvent;

        protected override void ApplyState(SelectableState state, bool instant)
        {
            base.ApplyState(state, instant);
            switch (state)
            {
                case SelectableState.Normal: ToNormalEvent?.Invoke(); break;
                case SelectableState.Highlighted: ToHighlightedEvent?.Invoke(); break;
                case SelectableState.Pressed: ToPressedEvent?.Invoke(); break;
                case SelectableState.Disabled: ToDisabledEvent?.Invoke(); break;
            }
        }
    }

    /// Plays a sound asset once on each click on its object.
    [ContentType]
    public class ClickSound : Behaviour, IPointerClickHandler
    {
        public AssetID audioAsset;

        public void OnPointerClick(PointerEventData eventData)
        {
            if (audioAsset.IsEmpty) return;
            AudioManager.PlayAndForget(audioAsset);
        }
    }
}
