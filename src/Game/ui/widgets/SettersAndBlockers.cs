using System;
using System.Collections.Generic;
using System.Globalization;
using KilnEngine;

namespace Game
{
    /// Sets the raw image on its object by texture; a missing texture hides it.
    [ContentType]
    public class UIRawImageSet : Behaviour
    {
        public bool autoNative;
        [NotStored] RawImage? rawImage;

        public RawImage? RawImage
        {
            get
            {
                if (!rawImage.IsAlive()) rawImage = GetComponent<RawImage>();
                return rawImage;
            }
        }

        protected override void OnWake() => rawImage = GetComponent<RawImage>();

        public Texture? Texture
        {
            get => RawImage?.Texture;
            set
            {
                var ri = RawImage;
                if (ri == null) return;
                if (value == null)
                {
                    ri.Texture = null;
                    ri.Enabled = false;
                    return;
                }
                ri.Enabled = true;
                ri.Texture = value;
                if (autoNative) ri.SetNativeSize();
            }
        }
    }

    /// Names the sprites of its selectable's sprite swap from an atlas, one state at a time.
    [ContentType]
    public class UISelectableSpriteSet : Behaviour
    {
        public SpriteAtlas? atlas;
        [NotStored] Selectable? selectable;

        public Selectable? Selectable
        {
            get
            {
                if (!selectable.IsAlive()) selectable = GetComponent<Selectable>();
                return selectable;
            }
        }

        protected override void OnWake() => selectable = GetComponent<Selectable>();

        public string HighlightedSprite { get => NameOf(s => s.highlighted); set => Write(value, (ref StateSprites s, Sprite? v) => s.highlighted = v); }
        public string PressedSprite { get => NameOf(s => s.pressed); set => Write(value, (ref StateSprites s, Sprite? v) => s.pressed = v); }
        public string DisabledSprite { get => NameOf(s => s.disabled); set => Write(value, (ref StateSprites s, Sprite? v) => s.disabled = v); }

        delegate void Assign(ref StateSprites sprites, Sprite? sprite);

        string NameOf(Func<StateSprites, Sprite?> pick)
        {
            var sel = Selectable;
            return sel == null ? "" : pick(sel.Sprites)?.Name ?? "";
        }

        void Write(string name, Assign assign)
        {
            var sel = Selectable;
            if (sel == null) return;
            var sprites = sel.Sprites;
            assign(ref sprites, string.IsNullOrEmpty(name) ? null : atlas?.GetSprite(name));
            sel.Sprites = sprites;
        }
    }

    /// A graphic that draws nothing and takes every pointer hit over its rectangle.
    [ContentType]
    public class UIBlock : Graphic
    {
        protected override void OnPopulateMesh(UIMeshBuilder mesh) => mesh.Clear();
    }
}

namespace Vantor
{
    /// A graphic that draws nothing and takes every pointer hit over its rectangle.
    [ContentType]
    public class UIBlock : Graphic
    {
        protected override void OnPopulateMesh(UIMeshBuilder mesh) => mesh.Clear();
    }

    /// A graphic that draws nothing and takes pointer hits only inside the 2D polygon on its object;
    /// hits elsewhere in its rectangle pass to what lies behind.
    [ContentType]
    public class UIBlockPolygon : Graphic
    {
        [NotStored] Polygon2DCollider? polygonCollider;

        protected override void OnPopulateMesh(UIMeshBuilder mesh) => mesh.Clear();

        public override bool Raycast(Vector2 screenPoint, Camera? eventCamera)
        {
            if (!base.Raycast(screenPoint, eventCamera)) return false;
            if (!polygonCollider.IsAlive()) polygonCollider = GetComponent<Polygon2DCollider>();
            if (polygonCollider == null) return false;
            if (eventCamera != null)
            {
                var w = eventCamera.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, 0));
                return polygonCollider.Overlaps(new Vector2(w.x, w.y));
            }
            return polygonCollider.Overlaps(screenPoint);
        }
    }

    /// Only marks an object as a preview image.
    [ContentType]
    public class ImagePreview : Behaviour
    {
    }

    /// Child widgets looked up by name, as bound in the content.
    [ContentType]
    public class UINameBind : Behaviour
    {
        [StoredRecord]
        public sealed class BindPair
        {
            public string Name = "";
            public GameObject? Widget;

            public BindPair() { }
            public BindPair(string name, GameObject? widget) { Name = name; Widget = widget; }
        }

        public BindPair[]? binds;
        [NotStored] Dictionary<string, GameObject?>? lookup;
        [StaysAcrossResets("a comparison without state, made once")]
        static Comparison<BindPair>? nameComparison;

        /// The object bound to a name, or null. The pairs stay after the first lookup is built.
        public GameObject? Find(string name)
        {
            if (lookup == null)
            {
                lookup = new Dictionary<string, GameObject?>(StringComparer.Ordinal);
                if (binds != null)
                    foreach (var p in binds)
                    {
                        if (p == null) continue;
                        if (lookup.ContainsKey(p.Name))
                        {
                            EngineLog.Error("Assertion failed: " + GameObject.Name + " binds the name " + p.Name + " twice", this);
                            continue;
                        }
                        lookup.Add(p.Name, p.Widget);
                    }
            }
            return lookup.TryGetValue(name, out var go) ? go : null;
        }

        public BindPair[] Search(string prefix)
        {
            if (binds == null) return Array.Empty<BindPair>();
            var found = new List<BindPair>();
            foreach (var p in binds)
                if (p != null && p.Name.StartsWith(prefix, StringComparison.CurrentCulture)) found.Add(p);
            return found.ToArray();
        }

        public void Sort()
        {
            if (binds == null) return;
            nameComparison ??= static (a, b) => string.Compare(a?.Name, b?.Name, StringComparison.CurrentCulture);
            Array.Sort(binds, nameComparison);
        }

        public BindPair[]? GetAllKeys() => binds;

        public int KeyCount => binds?.Length ?? 0;
    }
}
