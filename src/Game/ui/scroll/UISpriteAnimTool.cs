using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// A frame animation on the image of its object: frame k is the atlas's sprite named by the
    /// prefix and k (the prefix alone when there is one frame), each shown for `speed` seconds of
    /// scaled time, looping. Each frame's sprite is looked up once per name.
    [ContentType]
    public class UISpriteAnimTool : Behaviour
    {
        public SpriteAtlas? atlas;
        public string animName = "";
        public int picNum;
        public float speed;
        public bool autoNative;
        [NotStored] Image? image;
        [NotStored] int curIndex = 1;
        [NotStored] readonly Dictionary<int, Sprite?> spriteCache = new Dictionary<int, Sprite?>();
        [NotStored] float nextSetTime;

        protected override void OnWake() => image = GetComponent<Image>();

        public string AnimName
        {
            get => animName;
            set
            {
                if (value == animName) return;
                animName = value;
                nextSetTime = 0;
                curIndex = 1;
                spriteCache.Clear();
                ShowFirst();
            }
        }

        public int PicNum { get => picNum; set => picNum = value; }

        public float Speed { get => speed; set => speed = value; }

        /// The frame shown, counting from 1.
        public int CurrentFrame => curIndex;

        public void ReInit()
        {
            nextSetTime = 0;
            curIndex = 1;
            ShowFirst();
        }

        void ShowFirst()
        {
            if (image == null) return;
            var s = Frame(1);
            if (s != null) image.Sprite = s;
            if (autoNative) image.SetNativeSize();
        }

        protected override void OnUpdate()
        {
            if (atlas == null || string.IsNullOrEmpty(animName) || picNum <= 0) return;
            float now = Time.Elapsed;
            if (now <= nextSetTime) return;
            int next = curIndex % picNum + 1;
            curIndex = next;
            nextSetTime = now + speed;
            var s = Frame(next);
            // A missing frame keeps the sprite shown.
            if (s != null && image != null) image.Sprite = s;
        }

        Sprite? Frame(int k)
        {
            if (spriteCache.TryGetValue(k, out var cached)) return cached;
            string name = picNum == 1 ? animName : animName + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var s = atlas != null ? atlas.GetSprite(name) : null;
            spriteCache[k] = s;
            return s;
        }
    }
}
