using System;
using KilnEngine;
using KilnLua;

namespace Game
{
    /// What the arena battle's script cannot read through its entries, written each frame into the
    /// table of this object's script component: `voices`, the sound mixer's voices playing the hit
    /// sound's clip, `chatLinks` and `chatSprites`, the link and sprite tags the chat line's rich
    /// text took from its last parse, and `chatLinkX`, `chatLinkY`, `chatLinkW`, `chatLinkH`, the
    /// middle and size of the first link's first box in window pixels from the top left, where a
    /// click on it lands (none while the line has no box). The battle script prints its steps from them.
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
            // The boxes come with the line's mesh, a frame or so after its parse: until then no place.
            if (chat.LinkTags.Count == 0 || chat.LinkTags[0].Boxes.Count == 0)
            {
                table.RawSet<object?>("chatLinkX", null);
                return;
            }
            // The arena's canvas covers the screen: world x and y are pixels from the bottom left.
            var box = chat.LinkTags[0].Boxes[0];
            var middle = chat.Transform.TransformPoint(new Vector3(box.x + box.width / 2, box.y + box.height / 2, 0));
            var corner = chat.Transform.TransformPoint(new Vector3(box.x + box.width, box.y + box.height, 0));
            table.RawSet("chatLinkX", middle.x);
            table.RawSet("chatLinkY", Screen.Height - middle.y);
            table.RawSet("chatLinkW", 2 * (corner.x - middle.x));
            table.RawSet("chatLinkH", 2 * (corner.y - middle.y));
        }
    }
}
