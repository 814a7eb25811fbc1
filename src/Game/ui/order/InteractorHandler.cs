using System;
using System.Collections.Generic;
using KilnEngine;
using Lumora;

namespace Game
{
    /// Switches a control on and off as one unit: its interactable flag, the UI event component
    /// that forwards its events to the scripts, and a grey look on a set of graphics. A disabled
    /// handler leaves the control usable and not grey.
    [ContentType]
    public class InteractorHandler : Behaviour
    {
        public bool interactable;
        public Selectable? interactor;
        public LuaUIEvent? luaEve;
        public bool autoGraphic;
        public Graphic[] graphics = Array.Empty<Graphic>();
        [NotStored] readonly Dictionary<Graphic, UIGray> grays = new Dictionary<Graphic, UIGray>();

        public bool Interactable
        {
            get => interactable;
            set
            {
                interactable = value;
                Flush(value);
            }
        }

        /// The grey components this handler has used so far, by graphic.
        public IReadOnlyDictionary<Graphic, UIGray> Grays => grays;

        protected override void OnEnable() => Flush(interactable);

        protected override void OnDisable() => Flush(true);

        bool ActiveBelow(Transform t)
        {
            for (; t != Transform; t = t.Parent!)
                if (!t.GameObject.ActiveSelf) return false;
            return true;
        }

        public void Flush(bool interact)
        {
            var targets = ListPool<Graphic>.Get();
            foreach (var g in graphics) if (g.IsAlive()) targets.Add(g);
            if (autoGraphic)
            {
                // Active by their own flags below this object: while this object is being activated,
                // its children are not active in the hierarchy yet when this handler hears of it.
                var own = ListPool<Graphic>.Get();
                GameObject.GetComponentsInChildren(true, own);
                foreach (var g in own) if (ActiveBelow(g.Transform)) targets.Add(g);
                ListPool<Graphic>.Release(own);
            }
            if (luaEve.IsAlive()) luaEve.Enabled = interact;
            if (interactor.IsAlive()) interactor.Interactable = interact;
            foreach (var g in targets)
            {
                if (interact)
                {
                    if (grays.TryGetValue(g, out var off) && off.IsAlive()) off.Enabled = false;
                    continue;
                }
                if (!grays.TryGetValue(g, out var gray) || !gray.IsAlive())
                {
                    gray = g.GameObject.GetOrAddComponent<UIGray>();
                    grays[g] = gray;
                }
                gray.Enabled = true;
            }
            ListPool<Graphic>.Release(targets);
        }
    }
}
