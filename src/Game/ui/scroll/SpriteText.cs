using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// A text shown as a row of images, one per character, each with the character's sprite from a
    /// sprite font at its native size. Images are cloned from a template as the text grows and
    /// kept: a shorter text hides the rest. The row is rebuilt at most once a frame, after all
    /// per-frame updates.
    [ContentType]
    public class SpriteText : Behaviour, IAfterUpdateStep
    {
        public string m_Text = "";
        public SpriteFont? m_Font;
        public Image? cloneImg;
        [NotStored] bool m_IsDirty = true;
        [NotStored] readonly List<Image> usedCharImgs = new List<Image>();

        // One-character texts of the printable ASCII range, so a rebuild of digits makes no strings.
        static readonly string[] ascii = MakeAscii();

        public string text
        {
            get => m_Text;
            set
            {
                value ??= "";
                if (value == m_Text) return;
                m_Text = value;
                m_IsDirty = true;
            }
        }

        public void SetDirty() => m_IsDirty = true;

        /// The images cloned so far, in character order.
        public IReadOnlyList<Image> UsedImages => usedCharImgs;

        protected override void OnEnable() => AfterUpdateSteps.Add(this);

        protected override void OnDisable() => AfterUpdateSteps.Remove(this);

        void IAfterUpdateStep.AfterUpdates()
        {
            if (!m_IsDirty) return;
            m_IsDirty = false;
            string t = m_Text ?? "";
            if (m_Font == null || cloneImg == null && usedCharImgs.Count < t.Length)
            {
                EngineLog.Error($"SpriteText {Name}: " + (m_Font == null ? "no sprite font" : "no template image") + $" to show \"{t}\"; nothing is shown.", this);
                return;
            }
            for (int i = 0; i < t.Length; i++)
            {
                var sprite = m_Font.GetSymbol(t[i] < ascii.Length ? ascii[t[i]] : t[i].ToString());
                while (usedCharImgs.Count <= i) usedCharImgs.Add(Instantiate(cloneImg!, Transform));
                var img = usedCharImgs[i];
                img.Sprite = sprite;
                img.SetNativeSize();
                if (!img.GetObjActive()) img.SetObjActive(true);
            }
            for (int i = t.Length; i < usedCharImgs.Count; i++)
                if (usedCharImgs[i].GetObjActive()) usedCharImgs[i].SetObjActive(false);
        }

        static string[] MakeAscii()
        {
            var a = new string[128];
            for (int c = 0; c < a.Length; c++) a[c] = ((char)c).ToString();
            return a;
        }
    }
}
