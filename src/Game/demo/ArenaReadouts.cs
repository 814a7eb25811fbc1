using System;
using KilnEngine;
using KilnLua;

namespace Game
{
    /// What the arena battle's script cannot read through its entries, written each frame into the
    /// table of this object's script component: `voices`, the sound mixer's voices playing the hit
    /// sound's clip, and `chatLinks` and `chatSprites`, the link and sprite tags the chat line's
    /// rich text took from its last parse. The battle script prints its steps from them.
    [ContentType]
    public sealed class ArenaReadouts : Behaviour
    {
        /// The hit sound's clip, whose voices are counted.
        public string hitClip = "";
        /// The chat line.
        public RichText? chat;

        LuaMonoBehaviour? script;

        protected override void OnStart() => script = GetComponent<LuaMonoBehaviour>();

        // After the scripts' beat, so a line set in this frame's beat is read in the same frame.
        protected override void OnLateUpdate()
        {
            var table = script != null ? script.Table : null;
            if (table == null) return;
            int voices = 0;
            for (int i = 0; i < SoundMixer.VoiceCount; i++)
                if (string.Equals(SoundMixer.GetVoice(i).Clip.Name, hitClip, StringComparison.Ordinal)) voices++;
            table.RawSet("voices", voices);
            if (chat == null) return;
            table.RawSet("chatLinks", chat.LinkTags.Count);
            table.RawSet("chatSprites", chat.GetSpriteTags().Count);
        }
    }
}
