using KilnEngine;

namespace Game
{
    /// Shows how far the scene manager's first load of a scene has come: the level's bundle, then
    /// the level's build, as a bar with a line of text above it, in the upper part of the screen
    /// (the console lines take the lower part).
    [ContentType]
    public sealed class SceneLoadingView : Behaviour
    {
        static readonly Color Back = new Color(0f, 0f, 0f, 0.6f);
        static readonly Color Fill = new Color(0.35f, 0.75f, 1f, 1f);

        Texture2D? white;
        string shownLevel = "";
        int shownPercent = -1;
        bool shownBuilding;
        string text = "";

        protected override void OnWake() => Gui.AddDrawer(this, Draw);

        protected override void OnDestroy()
        {
            if (white != null) DestroyNow(white);
        }

        /// The line shown now, empty while no first load runs.
        public string Text => Current(out _) ? text : "";

        bool Current(out float fraction)
        {
            fraction = 0f;
            var manager = SceneManager.Singleton;
            var scene = manager.IsAlive() ? manager.loadingScene : null;
            if (scene == null || !scene.TryGetLoadProgress(out var level, out float download, out float build)) return false;
            bool building = download >= 1f;
            fraction = building ? 0.8f + 0.2f * build : 0.8f * download;
            int percent = (int)(100 * (building ? build : download));
            // The text is made again only when what it says changes.
            if (level != shownLevel || percent != shownPercent || building != shownBuilding)
            {
                shownLevel = level;
                shownPercent = percent;
                shownBuilding = building;
                text = building ? $"Loading {level}: building the scene {percent}%" : $"Loading {level}: downloading {percent}%";
            }
            return true;
        }

        void Draw()
        {
            if (!Current(out float fraction)) return;
            if (white == null)
            {
                white = new Texture2D(1, 1, TextureFormat.RGBA32, false);
                white.SetPixel(0, 0, Color.White);
                white.Apply();
            }
            float w = Screen.Width * 0.6f, h = 14f;
            float x = (Screen.Width - w) / 2f, y = Screen.Height * 0.3f;
            var old = Gui.Color;
            Gui.Color = Back;
            Gui.DrawTexture(new Rect(x - 8, y - 34, w + 16, h + 42), white);
            Gui.Color = Fill;
            Gui.DrawTexture(new Rect(x, y, w * fraction, h), white);
            Gui.Color = old;
            Gui.Label(new Rect(x, y - 26f, w, 24f), text);
        }
    }
}
