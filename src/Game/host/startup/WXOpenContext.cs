using System.Text.Json;
using KilnEngine;

namespace Game
{
    /// Shows the mini-game host's friend ranking (its open-data view) in a raw image and posts
    /// messages to that view. Only a mini-game host has the view: elsewhere every call logs that
    /// the host SDK is absent and does nothing.
    [ContentType]
    public sealed class WXOpenContext : Behaviour
    {
        public const string NoHostError = "WXOpenContext: the mini-game host SDK is not present";

        /// A message to the open-data view, sent as {"type", "score", "extra"}.
        public sealed class OpenDataMessage
        {
            public string type = "";
            public int score;
            public string extra = "";
        }

        static readonly JsonSerializerOptions options = new JsonSerializerOptions { IncludeFields = true };

        static IMiniGameHost? Host()
        {
            var host = MiniGameHost.Current;
            if (host == null) EngineLog.Error(NoHostError);
            return host;
        }

        public void ShowFriendRank()
        {
            var host = Host();
            if (host == null) return;
            host.InitSDK(_ =>
            {
                if (!this.IsAlive()) return;
                var image = GetComponent<RawImage>();
                var rt = GetComponent<RectTransform>();
                if (image == null || rt == null) return;
                // The main canvas's scale: screen pixels per canvas unit.
                var main = GameObject.FindWithTag("MainCanvas");
                float scale = main?.GetComponent<Canvas>()?.ScaleFactor ?? 1f;
                var p = Transform.Position;
                var size = rt.Rect;
                host.ShowOpenData(image.Texture, (int)p.x, (int)(Screen.Height - p.y), (int)(scale * size.width), (int)(scale * size.height));
                LuaPostMessage("showFriendsRank", 0, "");
            });
        }

        public void CloseOpenContext() => Host()?.HideOpenData();

        public static void LuaPostMessage(string type, int score, string extra)
        {
            var host = Host();
            if (host == null) return;
            var message = new OpenDataMessage { type = type ?? "", score = score, extra = extra ?? "" };
            host.PostMessageToOpenDataContext(JsonSerializer.Serialize(message, options));
        }
    }
}
