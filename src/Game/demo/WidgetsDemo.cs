using KilnEngine;

namespace Game
{
    /// Drives the widgets demo where scripts have no entries yet: shows the model in its raw image
    /// once everything has started, plays the UI effect into the list's rows in turn, and counts
    /// the damage digits up with each hit.
    [ContentType]
    public sealed class WidgetsDemo : Behaviour
    {
        public UIEffectTool? effects;
        public GameObject[] rows = System.Array.Empty<GameObject>();
        public int effectId = 1001;
        public float interval = 1.2f;
        public SpriteText? damage;
        public Vantor.UI3DDisplay? display;
        public GameObject? model;
        public Camera? modelCamera;

        float next;
        int row, hits;
        bool shown;

        /// Effects played so far.
        public int Hits => hits;

        protected override void OnUpdate()
        {
            // After the first frame's starts: the model has its body by then.
            if (!shown)
            {
                shown = true;
                if (display != null) display.Display(model, modelCamera);
            }
            if (Time.Elapsed < next || effects == null || rows.Length == 0) return;
            next = Time.Elapsed + interval;
            effects.Play(effectId, rows[row]);
            row = (row + 1) % rows.Length;
            hits++;
            // A made-up damage figure that changes with every hit.
            if (damage != null) damage.text = (1000 + hits * 137 % 9000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
