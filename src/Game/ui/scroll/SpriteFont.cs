using KilnEngine;

namespace Game
{
    /// Characters mapped to the names of sprites in one atlas, for text drawn with sprites.
    [ContentType]
    public sealed class SpriteFont : DataAsset
    {
        public SpriteAtlas? atlas;
        public Symbols symbols = new Symbols();

        /// One-character texts to sprite names in the atlas.
        [StoredRecord]
        public sealed class Symbols : Lumora.SerializableDictionary<string, string>
        {
            public Symbols() : base(System.StringComparer.Ordinal) { }
        }

        /// The sprite for a one-character text, or none when the map or the atlas lacks it.
        public Sprite? GetSymbol(string keyChar)
        {
            if (keyChar == null || !symbols.TryGetValue(keyChar, out var name)) return null;
            return atlas != null ? atlas.GetSprite(name) : null;
        }
    }
}
