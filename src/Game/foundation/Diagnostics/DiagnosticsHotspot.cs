using KilnEngine;

namespace Vantor
{
    /// The hidden opening gesture of the bench: three quick taps (or clicks) in the top-left corner
    /// of the screen, or Ctrl+Shift+D on a keyboard. The tips are blinking squares in that corner.
    [StoredRecord]
    public sealed class DiagnosticsHotspot
    {
        /// Side of the corner square, as a share of the screen's shorter side (at least minimumSize pixels).
        public float hotspotSize = 0.1f;
        public float minimumSize = 48f;
        public int tapCount = 3;
        /// Longest pause between two taps, in seconds of real time.
        public float tapInterval = 0.5f;
        public Key hotKey = Key.D;
        public Color tipColor = new Color(0.3f, 0.8f, 1f, 0.85f);
        public Color errorColor = new Color(1f, 0.28f, 0.28f, 0.95f);

        int taps;
        float lastTapTime;
        bool wasPressed;

        /// The corner square in screen pixels, origin at the top left.
        public Rect Area
        {
            get
            {
                float side = System.MathF.Max(minimumSize, System.MathF.Min(Screen.Width, Screen.Height) * hotspotSize);
                return new Rect(0, 0, side, side);
            }
        }

        /// Reads this frame's input; true in the frame in which the gesture is completed.
        public bool Advance()
        {
            if (Input.GetKeyDown(hotKey) && (Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl))
                && (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift)))
            {
                taps = 0;
                return true;
            }

            bool pressed;
            Vector2 position;
            if (Input.TouchCount > 0)
            {
                var t = Input.GetTouch(0);
                pressed = t.phase != TouchPhase.Ended && t.phase != TouchPhase.Canceled;
                position = t.position;
            }
            else
            {
                pressed = Input.GetMouseButton(0);
                position = Input.MousePosition;
            }
            bool began = pressed && !wasPressed;
            wasPressed = pressed;
            if (!began) return false;

            float now = Time.UnscaledElapsed;
            var topLeft = new Vector2(position.x, Screen.Height - position.y);
            if (!Area.Contains(topLeft)) { taps = 0; return false; }
            if (taps > 0 && now - lastTapTime > tapInterval) taps = 0;
            taps++;
            lastTapTime = now;
            if (taps < tapCount) return false;
            taps = 0;
            return true;
        }

        public void DrawHotspotTip() => DrawTip(tipColor);

        public void DrawErrorTip() => DrawTip(errorColor);

        void DrawTip(Color color)
        {
            // Blinks by fading between a quarter and all of its own opacity, once a second.
            float pulse = 0.25f + 0.75f * (0.5f + 0.5f * System.MathF.Cos(Time.UnscaledElapsed * 2f * System.MathF.PI));
            var saved = Gui.Color;
            Gui.Color = new Color(color.r, color.g, color.b, color.a * pulse);
            float side = System.MathF.Max(8f, Area.width / 4f);
            Gui.DrawTexture(new Rect(4, 4, side, side), DiagnosticsGUI.White);
            Gui.Color = saved;
        }
    }
}
