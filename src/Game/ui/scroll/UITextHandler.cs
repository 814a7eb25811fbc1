using System;
using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// Shows a content string of parts "prefix@characters" (one sprite per character, named prefix
    /// and character) or "Whole@name" (one sprite of that name), separated by "|", on items cloned
    /// from a template that carries a sprite setter. Items are kept; later ones keep what they showed
    /// until OnRecycle hides them.
    [ContentType]
    public class UITextHandler : Behaviour
    {
        [NotStored] string m_Content = "";
        public GameObject? m_TextItem;
        [NotStored] bool m_IsDirty;
        [NotStored] readonly List<GameObject> m_TextItemPool = new List<GameObject>();

        const string WholePrefix = "Whole";

        /// The items cloned so far, in order.
        public IReadOnlyList<GameObject> Items => m_TextItemPool;

        public void ShowContent(string content)
        {
            m_Content = content ?? "";
            m_IsDirty = true;
        }

        public void OnRecycle()
        {
            m_IsDirty = false;
            foreach (var item in m_TextItemPool)
                if (item.IsAlive() && item.ActiveSelf) item.SetActive(false);
        }

        public void SetDirty() => m_IsDirty = true;

        protected override void OnUpdate()
        {
            if (!m_IsDirty) return;
            m_IsDirty = false;
            HandleContent();
        }

        void HandleContent()
        {
            int n = 0;
            foreach (var part in m_Content.Split('|'))
            {
                if (part.Length == 0) continue;
                var pieces = part.Split('@');
                if (pieces.Length < 2)
                {
                    // The items of the earlier parts stay; nothing more is shown until the next content.
                    EngineLog.Error($"UITextHandler {Name}: the part \"{part}\" of \"{m_Content}\" has no \"@\"; it and the parts after it are not shown.", this);
                    return;
                }
                string prefix = pieces[0], body = pieces[1];
                if (prefix == WholePrefix)
                {
                    if (!Fill(n++, body)) return;
                    continue;
                }
                foreach (char c in body)
                    if (!Fill(n++, prefix + c)) return;
            }
        }

        bool Fill(int index, string spriteName)
        {
            while (m_TextItemPool.Count <= index)
            {
                if (m_TextItem == null)
                {
                    EngineLog.Error($"UITextHandler {Name}: no item template to show \"{m_Content}\"; the rest is not shown.", this);
                    return false;
                }
                m_TextItemPool.Add(Instantiate(m_TextItem, Transform));
            }
            var item = m_TextItemPool[index];
            var setter = item.GetComponent<UIImageSpriteSet>();
            if (setter != null) setter.SpriteName = spriteName;
            if (!item.ActiveSelf) item.SetActive(true);
            return true;
        }
    }
}
