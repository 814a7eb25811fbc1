/*
 * Wraps immediate-mode layout calls into reusable rows for the diagnostics pages. The input
 * widgets hold no state: the caller passes the current value in at each draw and stores the value
 * that comes back. Icons are built on first use, cached in static fields and built again once the
 * cached texture is no longer alive. Each widget closes the layout groups it opens, so calls can
 * follow one another freely inside a page.
 */
using System.Globalization;
using KilnEngine;

namespace Vantor
{
    /// The small widgets of the bench, each one row of the layout, and their generated icons.
    public static class DiagnosticsGUI
    {
        static Texture2D? closeIcon, white;
        static Texture2D[]? anchorIcons;

        /// <summary>
        /// Drops the cached references only, so that the next access builds new textures; it does
        /// not destroy the old ones.
        /// </summary>
        [ProcessStateReset]
        internal static void ResetForTests() { closeIcon = white = null; anchorIcons = null; }
        /// <summary>
        /// The positions matter: Toggle treats index 0 as on and 1 as off.
        /// </summary>
        static readonly string[] switchTexts = { "ON", "OFF" };

        internal static Texture2D CloseIcon => closeIcon.IsAlive() ? closeIcon : closeIcon = TextureMaker.Cross(22, 4, Color.White, Color.Clear);

        internal static Texture2D[] AnchorIcons
        {
            get
            {
                // The five icons are made together, so the first one is tested on behalf of the
                // whole array.
                if (anchorIcons != null && anchorIcons[0].IsAlive()) return anchorIcons;
                // Ordered by the numeric values of DiagnosticsDockAnchor, since Anchor casts
                // between position and value. The blank icon stands for None.
                return anchorIcons = new[]
                {
                    TextureMaker.Monochromatic(16, Color.Clear),
                    TextureMaker.CornerTopLeft(16, Color.White, Color.Clear),
                    TextureMaker.CornerTopRight(16, Color.White, Color.Clear),
                    TextureMaker.CornerBottomLeft(16, Color.White, Color.Clear),
                    TextureMaker.CornerBottomRight(16, Color.White, Color.Clear),
                };
            }
        }

        internal static Texture2D White => white.IsAlive() ? white : white = TextureMaker.Gray(1f);

        /// A bar of height length standing on the bottom of a column of height maxLength.
        public static void ChartPillar(float length, float maxLength)
        {
            GuiLayout.BeginVertical(GuiLayout.Height(maxLength));
            // The gap above pushes the bar to the bottom: a length of 30 in a column of 120 leaves
            // 90 on top. The length is expected to lie between 0 and maxLength; nothing here
            // clamps it.
            GuiLayout.Space(maxLength - length);
            GuiLayout.Label("", DiagnosticsSkin.ChartPillar, GuiLayout.Height(length));
            GuiLayout.EndVertical();
        }

        public static float SliderLabel(float sliderValue, string label, float sliderMinValue, float sliderMaxValue)
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Label(label, GuiLayout.Width(200));
            sliderValue = GuiLayout.HorizontalSlider(sliderValue, sliderMinValue, sliderMaxValue, DiagnosticsSkin.BenchSlider, DiagnosticsSkin.BenchSliderThumb);
            GuiLayout.Space(10);
            // Printed after the slider has run, so the text shows the new value. Two decimals are
            // used for whole settings too: 50 reads "50.00".
            GuiLayout.Label(sliderValue.ToString("F2", CultureInfo.InvariantCulture), GuiLayout.ExpandWidth(false));
            GuiLayout.EndHorizontal();
            return sliderValue;
        }

        public static DiagnosticsDockAnchor Anchor(DiagnosticsDockAnchor anchor, string label)
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Label(label);
            // Casting works both ways without a lookup: BottomLeft is 3, which selects the fourth
            // icon, and a click on the fifth returns 4, BottomRight.
            int index = GuiLayout.Toolbar((int)anchor, AnchorIcons, DiagnosticsSkin.AnchorToolbar);
            GuiLayout.EndHorizontal();
            return (DiagnosticsDockAnchor)index;
        }

        public static bool Toggle(bool toggle, string label)
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Label(label);
            // The bool becomes a position and is turned back below, so the result equals the input
            // unless the other half is chosen.
            int index = GuiLayout.Toolbar(toggle ? 0 : 1, switchTexts, DiagnosticsSkin.BenchToggle, GuiLayout.Width(200));
            GuiLayout.EndHorizontal();
            return index == 0;
        }

        /// <summary>
        /// The caller must keep the returned index and pass it in at the next draw, or the choice
        /// is lost.
        /// </summary>
        public static int Selection(int index, string label, string[] options)
        {
            GuiLayout.BeginHorizontal();
            GuiLayout.Label(label);
            index = GuiLayout.Toolbar(index, options, DiagnosticsSkin.BenchTabbar);
            GuiLayout.EndHorizontal();
            return index;
        }

        public static bool CloseButton() => GuiLayout.Button(CloseIcon, DiagnosticsSkin.CloseButton);

        public static void Progress(float length, float maxLength, float height)
        {
            GuiLayout.BeginHorizontal(DiagnosticsSkin.ProgressBackground, GuiLayout.Width(maxLength), GuiLayout.Height(height));
            GuiLayout.Label("", DiagnosticsSkin.Progress, GuiLayout.Width(length), GuiLayout.Height(height));
            // Fills the rest of the row, so bar and gap add up to maxLength: 30 of 100 leaves 70.
            // The length must not exceed maxLength, or the gap turns negative.
            GuiLayout.Space(maxLength - length);
            GuiLayout.EndHorizontal();
        }
    }
}
