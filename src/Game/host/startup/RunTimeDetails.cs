/*
 * Fixed build switches and version tags that the start-up code branches on; only ChannelAgentId
 * can change while the program runs.
 */
using KilnEngine;
namespace Game
{
    public enum PlatType
    {
        Unknow = 0, // kept as scripts spell it
        Android = 1,
        IOS = 2,
        WebGL = 3,
        WeChatMini = 4,
        Standalone = 5,
    }

    /// The compiled build flags; code behind a flag that is false here is never taken.
    public static class RunTimeDetails
    {
        public static readonly bool IsEditor = false;
        public static readonly PlatType Platform = PlatType.Android;
        public static readonly bool IsWebGL = true;
        public static readonly bool IsWXGame = false;
        /// <summary>
        /// True sends GameStart through the package query and remote manifest and makes GameManager
        /// preload; false selects the local manifest and an immediate Lua start.
        /// </summary>
        public static readonly bool IsMicroPlayer = true;
        public static readonly bool SimulateAssetBundle = false;
        public static readonly bool FullResPlayer = false;

        /// <summary>
        /// WebGLPkgInfo copies this into its package info on first use, so a later change no longer
        /// reaches the query.
        /// </summary>
        public static string ChannelAgentId = "m20";

        [ProcessStateReset]
        internal static void ResetForTests() => ChannelAgentId = "m20";

        public static string Game_WebGLPlatform() => "standard";
    }

    public static class VersionTag
    {
        [StaysAcrossResets("the fixed list of the build's version tags")]
        static readonly System.Collections.Generic.List<string> tags = new System.Collections.Generic.List<string>
        {
            "SafeTop", "WXShareAppMessage", "FailRetryCount", "PixelPerfect", "MergerSpid",
        };

        /// <summary>
        /// Exact, case-sensitive match: "SafeTop" is found, "safetop" is not.
        /// </summary>
        public static bool HasTag(string tag) => tags.Contains(tag);
    }
}
