using System;
using System.Collections.Generic;
using KilnEngine;
using KilnLua;

namespace Game
{
    /// Between rich texts and the scripts: binds a script function to a text's link clicks,
    /// measures the height a string takes, escapes player text, and is the one way sprite tags get
    /// images, through the scripts' loaders "RichTextLoader.LoadSprite" and
    /// "RichTextLoader.LoadSpriteAtlas", called synchronously during a parse.
    public static class RichTextManager
    {
        public const string LoadSpriteFunction = "RichTextLoader.LoadSprite";
        public const string LoadSpriteAtlasFunction = "RichTextLoader.LoadSpriteAtlas";

        /// Adds a listener to the text's click event that calls the function with the clicked link's
        /// attributes (null for a click outside every link); each call adds one more.
        public static void Bind(RichText richText, Action<Dictionary<string, string>> bindFunc)
        {
            if (richText == null) throw new ArgumentNullException(nameof(richText));
            if (bindFunc == null) throw new ArgumentNullException(nameof(bindFunc));
            richText.onClick.AddListener(new Listener(bindFunc).Invoke);
        }

        sealed class Listener
        {
            readonly Action<Dictionary<string, string>> bindFunc;
            public Listener(Action<Dictionary<string, string>> bindFunc) => this.bindFunc = bindFunc;
            public void Invoke(Dictionary<string, string>? parameters) => bindFunc(parameters!);
        }

        public static float CalcPreferredHeight(RichText richText, string str) => CalcPreferredHeight(richText, str, 0);

        public static float CalcPreferredHeight(RichText richText, string str, float width)
        {
            if (richText == null) throw new ArgumentNullException(nameof(richText));
            return RichText.CalcPreferredHeight(richText, str, width);
        }

        /// A text that shows as typed, also inside the caller's own mark-up: no link, sprite or
        /// toolkit tag in it takes effect. Mark-up works only where a script writes it.
        public static string Escape(string text) => MarkupEscape.Escape(text);

        /// The icon of a sprite name and icon type from the script loader; false when none came back.
        public static bool LoadSprite(string spriteName, string iconType, out Sprite? sprite)
        {
            sprite = Load<Sprite>(LoadSpriteFunction, spriteName, iconType, $"sprite '{spriteName}' (iconType '{iconType}')");
            return sprite != null;
        }

        /// The sprite atlas of a name from the script loader; false when none came back.
        public static bool LoadSpriteAtlas(string atlasName, out SpriteAtlas? spriteAtlas)
        {
            spriteAtlas = Load<SpriteAtlas>(LoadSpriteAtlasFunction, atlasName, null, $"atlas '{atlasName}'");
            return spriteAtlas != null;
        }

        // Nothing while the Lua host is down; a missing function is logged by the host's lookup. A
        // script error or a result of another kind is logged naming the loader and what was asked,
        // and counts as nothing, so the tag stays as written.
        static T? Load<T>(string function, string first, string? second, string what) where T : EngineObject
        {
            if (!LuaManager.Enable) return null;
            using var f = LuaManager.Singleton!.GetFunction(function);
            if (f == null) return null;
            object? result;
            try
            {
                result = second == null ? f.Invoke<string, object>(first) : f.Invoke<string, string, object>(first, second);
            }
            catch (LuaException e)
            {
                EngineLog.Error($"{function} failed for {what}: {e.Message}");
                return null;
            }
            if (result == null) return null;
            if (result is not T found)
            {
                EngineLog.Error($"{function} gave {Describe(result)} for {what}, not a {typeof(T).Name}.");
                // A table or function came back as a reference of its own.
                (result as IDisposable)?.Dispose();
                return null;
            }
            return found.IsDestroyed ? null : found;
        }

        static string Describe(object value) => value switch
        {
            string s => $"the text \"{s}\"",
            double or long or int => "a number",
            bool => "a boolean",
            LuaTable => "a table",
            LuaFunction => "a function",
            _ => "a " + value.GetType().Name,
        };
    }
}
