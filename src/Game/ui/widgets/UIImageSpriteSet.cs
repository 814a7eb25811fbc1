using KilnEngine;

namespace Game
{
    /// Sets the image on its object by sprite name from an atlas, or by sprite; an empty name or a
    /// missing sprite hides the image.
    [ContentType]
    public class UIImageSpriteSet : Behaviour
    {
        public SpriteAtlas? atlas;
        public bool autoNative;
        [NotStored] Image? image;

        public Image? Image
        {
            get
            {
                if (!image.IsAlive()) image = GetComponent<Image>();
                return image;
            }
        }

        protected override void OnWake() => image = GetComponent<Image>();

        public string SpriteName
        {
            get
            {
                var img = Image;
                return img == null || !img.Enabled || img.Sprite == null ? "" : img.Sprite.Name;
            }
            set
            {
                var img = Image;
                if (img == null) return;
                if (string.IsNullOrEmpty(value))
                {
                    Hide(img);
                    return;
                }
                if (atlas == null)
                    EngineLog.Warning($"UIImageSpriteSet {Name}: no atlas to take the sprite \"{value}\" from; the image shows no sprite.", this);
                Show(img, atlas?.GetSprite(value));
            }
        }

        public Sprite? Sprite
        {
            get => Image?.Sprite;
            set
            {
                var img = Image;
                if (img == null) return;
                if (value == null) Hide(img);
                else Show(img, value);
            }
        }

        /// Loads the atlas by name from bundle "atlas/" and the name (none when it cannot be had), then sets the sprite name.
        public void SetSpriteName(string atlasName, string spriteName)
        {
            atlas = Vantor.AssetManager.LoadObjectSync("atlas/" + atlasName, atlasName, typeof(SpriteAtlas)) as SpriteAtlas;
            SpriteName = spriteName;
        }

        public void SetSpriteName(string spriteName) => SpriteName = spriteName;

        static void Hide(Image img)
        {
            img.Sprite = null;
            img.Enabled = false;
        }

        void Show(Image img, Sprite? sprite)
        {
            img.Enabled = true;
            img.Sprite = sprite;
            if (autoNative) img.SetNativeSize();
        }
    }
}
