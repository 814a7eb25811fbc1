/*
 * Builds and hands out the shared GUI styles of the diagnostics bench. Each property calls Build
 * first; the first call fills all the private fields from Gui.Skin, and later calls return at once
 * because built is set. The Gray helpers paint a style's states with one-pixel textures from
 * TextureMaker and, where given, a gray text colour. The styles then live in static fields until
 * Reset clears the flag and the next access makes a new set.
 */
using KilnEngine;

namespace Vantor
{
    /// The styles of the diagnostics bench: a dark, flat look made of copies of the current skin's
    /// styles and 1 x 1 gray backgrounds. All are built together on the first read, which belongs
    /// in a GUI pass (the copies are taken from the skin current then).
    public static class DiagnosticsSkin
    {
        static bool built;
        /// <summary>
        /// These are null until Build has run, whatever null! tells the compiler; read them through
        /// the properties, or in Build after their own assignment.
        /// </summary>
        static GuiStyle benchPanel = null!, benchTitle = null!, benchTitleLabel = null!, benchTabbar = null!, benchContent = null!;
        static GuiStyle benchButton = null!, benchToggle = null!, benchSlider = null!, benchSliderThumb = null!, closeButton = null!;
        static GuiStyle anchorToolbar = null!, chartPillar = null!, progressBackground = null!, progress = null!;
        static GuiStyle memoryTitleLabel = null!, memoryTotalLabel = null!, memoryUsedLabel = null!, logIcon = null!;
        static GuiStyle logItemEvenLine = null!, logItemOddLine = null!;

        /// <summary>
        /// In this and the properties below, the setter builds first as well. Without that, a style
        /// set before the first read would be overwritten when that read triggers Build. A style
        /// set by hand lasts until the first access after a Reset.
        /// </summary>
        public static GuiStyle BenchPanel { get { Build(); return benchPanel; } set { Build(); benchPanel = value; } }
        public static GuiStyle BenchTitle { get { Build(); return benchTitle; } set { Build(); benchTitle = value; } }
        public static GuiStyle BenchTitleLabel { get { Build(); return benchTitleLabel; } set { Build(); benchTitleLabel = value; } }
        public static GuiStyle BenchTabbar { get { Build(); return benchTabbar; } set { Build(); benchTabbar = value; } }
        public static GuiStyle BenchContent { get { Build(); return benchContent; } set { Build(); benchContent = value; } }
        public static GuiStyle BenchButton { get { Build(); return benchButton; } set { Build(); benchButton = value; } }
        public static GuiStyle BenchToggle { get { Build(); return benchToggle; } set { Build(); benchToggle = value; } }
        public static GuiStyle BenchSlider { get { Build(); return benchSlider; } set { Build(); benchSlider = value; } }
        public static GuiStyle BenchSliderThumb { get { Build(); return benchSliderThumb; } set { Build(); benchSliderThumb = value; } }
        public static GuiStyle CloseButton { get { Build(); return closeButton; } set { Build(); closeButton = value; } }
        public static GuiStyle AnchorToolbar { get { Build(); return anchorToolbar; } set { Build(); anchorToolbar = value; } }
        public static GuiStyle ChartPillar { get { Build(); return chartPillar; } set { Build(); chartPillar = value; } }
        public static GuiStyle ProgressBackground { get { Build(); return progressBackground; } set { Build(); progressBackground = value; } }
        public static GuiStyle Progress { get { Build(); return progress; } set { Build(); progress = value; } }
        public static GuiStyle MemoryTitleLabel { get { Build(); return memoryTitleLabel; } set { Build(); memoryTitleLabel = value; } }
        public static GuiStyle MemoryTotalLabel { get { Build(); return memoryTotalLabel; } set { Build(); memoryTotalLabel = value; } }
        public static GuiStyle MemoryUsedLabel { get { Build(); return memoryUsedLabel; } set { Build(); memoryUsedLabel = value; } }
        public static GuiStyle LogIcon { get { Build(); return logIcon; } set { Build(); logIcon = value; } }
        public static GuiStyle LogItemEvenLine { get { Build(); return logItemEvenLine; } set { Build(); logItemEvenLine = value; } }
        public static GuiStyle LogItemOddLine { get { Build(); return logItemOddLine; } set { Build(); logItemOddLine = value; } }

        /// Forgets the built styles, so the next read copies the skin again (tests use it).
        [ProcessStateReset]
        internal static void Reset() => built = false;

        /// <summary>
        /// Changes the state object it is given. Each call makes a new texture, so painting six
        /// states makes six; this happens once per build and not per frame.
        /// </summary>
        static GuiStyleState Gray(GuiStyleState state, float gray)
        {
            state.Background = TextureMaker.Gray(gray);
            return state;
        }

        /// <summary>
        /// Both levels run from 0 (black) to 1 (white), and the text is opaque: 0.27 with 0.95
        /// gives near-white text on dark gray.
        /// </summary>
        static GuiStyleState Gray(GuiStyleState state, float gray, float text)
        {
            Gray(state, gray);
            state.TextColor = new Color(text, text, text, 1f);
            return state;
        }

        static void Build()
        {
            if (built) return;
            // Set before the work starts, so a style property read while building would return at
            // once and not start Build again. The code below uses the private fields, which hold a
            // style only after its own assignment.
            built = true;
            // Read once, so the whole set comes from one skin. A skin made current later does not
            // reach these styles before a Reset.
            var skin = Gui.Skin;

            benchPanel = new GuiStyle(skin.Window) { Padding = new Padding(0, 0, 0, 0) };
            // Where Normal alone is painted, as here, the other states stay as the copy from the
            // skin made them.
            Gray(benchPanel.Normal, 0.114f);

            benchTitle = new GuiStyle(skin.Box) { Border = new Padding(), Margin = new Padding(0, 0, 0, 10), Padding = new Padding(0, 0, 5, 5) };
            Gray(benchTitle.Normal, 0.215f);

            benchTitleLabel = new GuiStyle(skin.Label)
            {
                Alignment = TextAlign.MiddleCenter, FontStyle = FontStyle.Bold, FontSize = 16,
                Border = new Padding(), Margin = new Padding(0, 0, 0, 0), Padding = new Padding(0, 0, 2, 0),
            };

            // An unselected tab has dim text (0.6) and brightens from 0.27 to 0.35 under the
            // pointer and 0.55 when pressed. The On states belong to the selected tab: they share
            // one background, 0.44, and bright text, so it does not react to the pointer.
            benchTabbar = new GuiStyle(skin.Button);
            Gray(benchTabbar.Normal, 0.27f, 0.6f);
            Gray(benchTabbar.Hover, 0.35f, 0.6f);
            Gray(benchTabbar.Active, 0.55f, 0.6f);
            Gray(benchTabbar.OnNormal, 0.44f, 0.95f);
            Gray(benchTabbar.OnHover, 0.44f, 0.95f);
            Gray(benchTabbar.OnActive, 0.44f, 0.95f);

            benchContent = new GuiStyle(skin.Box);

            benchButton = new GuiStyle(skin.Button);
            Gray(benchButton.Normal, 0.27f, 0.95f);
            Gray(benchButton.Hover, 0.35f, 0.95f);
            Gray(benchButton.Active, 0.55f, 0.95f);

            // Off looks like an unselected tab. On turns the contrast round, with darker text
            // (0.45) on a light background (0.8 to 1), so a switch that is on stands out, as in
            // the log tab's kind switches.
            benchToggle = new GuiStyle(skin.Button);
            Gray(benchToggle.Normal, 0.27f, 0.6f);
            Gray(benchToggle.Hover, 0.35f, 0.6f);
            Gray(benchToggle.Active, 0.55f, 0.6f);
            Gray(benchToggle.OnNormal, 0.8f, 0.45f);
            Gray(benchToggle.OnHover, 0.9f, 0.45f);
            Gray(benchToggle.OnActive, 1f, 0.45f);

            benchSlider = new GuiStyle(skin.HorizontalSlider);
            Gray(benchSlider.Normal, 0.33f);

            benchSliderThumb = new GuiStyle(skin.HorizontalSliderThumb);
            Gray(benchSliderThumb.Normal, 0.77f);
            Gray(benchSliderThumb.Hover, 0.87f);
            Gray(benchSliderThumb.Active, 0.97f);

            // The same grays as benchButton, held to a 22 x 22 square.
            closeButton = new GuiStyle(skin.Button) { FixedWidth = 22, FixedHeight = 22 };
            Gray(closeButton.Normal, 0.27f, 0.95f);
            Gray(closeButton.Hover, 0.35f, 0.95f);
            Gray(closeButton.Active, 0.55f, 0.95f);

            // A small 16 x 16 button without text colours of its own. Each On state is 0.25
            // brighter than its off state, for example 0.4 against 0.15, so the chosen one stays
            // recognisable when hovered or pressed.
            anchorToolbar = new GuiStyle(skin.Button)
            {
                Border = new Padding(), Margin = new Padding(5, 5, 0, 0), Padding = new Padding(), FixedWidth = 16, FixedHeight = 16,
            };
            Gray(anchorToolbar.Normal, 0.15f);
            Gray(anchorToolbar.Hover, 0.25f);
            Gray(anchorToolbar.Active, 0.35f);
            Gray(anchorToolbar.OnNormal, 0.4f);
            Gray(anchorToolbar.OnHover, 0.5f);
            Gray(anchorToolbar.OnActive, 0.6f);

            // ImageOnly leaves out any text, so what shows is the plain background: white here,
            // and two grays for the progress styles below, where the filled part (0.5) must stay
            // lighter than its track (0.25).
            chartPillar = new GuiStyle(skin.Label)
            {
                ImagePosition = ImagePosition.ImageOnly, Border = new Padding(), Margin = new Padding(2, 2, 0, 0), Padding = new Padding(),
            };
            Gray(chartPillar.Normal, 1f);

            progressBackground = new GuiStyle(skin.Label)
            {
                ImagePosition = ImagePosition.ImageOnly, Border = new Padding(), Margin = new Padding(2, 2, 0, 0), Padding = new Padding(),
            };
            Gray(progressBackground.Normal, 0.25f);

            progress = new GuiStyle(skin.Label)
            {
                ImagePosition = ImagePosition.ImageOnly, Border = new Padding(), Margin = new Padding(), Padding = new Padding(),
            };
            Gray(progress.Normal, 0.5f);

            memoryTitleLabel = new GuiStyle(skin.Label) { FontSize = 16, FontStyle = FontStyle.Bold };
            memoryTotalLabel = new GuiStyle(skin.Label) { FontSize = 12, Alignment = TextAlign.MiddleRight };
            memoryUsedLabel = new GuiStyle(skin.Label) { FontSize = 12 };

            // The fixed size brings the log's 64-pixel dots down to 16 x 16; without it the icon's
            // size would follow the texture.
            logIcon = new GuiStyle(skin.Label)
            {
                ImagePosition = ImagePosition.ImageOnly, ContentOffset = new Vector2(2, 2), FixedWidth = 16, FixedHeight = 16,
            };

            // The two row styles start from an empty GuiStyle and not from the skin, so no skin
            // look mixes into the stripes. DiagnosticsLog picks between them by whether the
            // entry's index is even or odd.
            logItemEvenLine = new GuiStyle { Border = new Padding() };
            Gray(logItemEvenLine.Normal, 0.2f);
            logItemOddLine = new GuiStyle { Border = new Padding() };
            Gray(logItemOddLine.Normal, 0.1f);
        }
    }
}
