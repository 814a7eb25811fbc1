using System;
using KilnEngine;

namespace Game
{
    /// Shows more or fewer parts of an effect by the global effect level (or a level of its own), so
    /// weak devices draw lighter effects.
    [ContentType]
    public class EffectLevelFilter : Behaviour
    {
        public enum LevelType
        {
            None = -1,
            Low = 0,
            Middle = 1,
            High = 2,
            AboveHigh = 3,
        }

        /// Simple: each level adds its group to those below. Complex: exactly one group shows.
        public enum Mode
        {
            Simple = 0,
            Complex = 1,
        }

        /// The global effect level; call <see cref="RefreshAll"/> after changing it.
        public static LevelType Level = LevelType.High;

        /// The global level back at its start: it hides parts of every effect a later test makes.
        [ProcessStateReset]
        internal static void ResetLevel() => Level = LevelType.High;

        [Stored] LevelType fixedLevel = LevelType.None;
        LevelType curShowLevel = LevelType.None;
        public Mode mode;
        public GameObject?[] middles = Array.Empty<GameObject?>();
        public GameObject?[] highs = Array.Empty<GameObject?>();
        public GameObject?[] aboveHighs = Array.Empty<GameObject?>();

        public LevelType FixedLevel
        {
            get => fixedLevel;
            set
            {
                if (fixedLevel == value) return;
                fixedLevel = value;
                if (IsActiveAndEnabled) Refresh();
            }
        }

        public static void RefreshAll()
        {
            foreach (var f in GameObject.FindAll<EffectLevelFilter>()) f.Refresh();
        }

        protected override void OnEnable() => Refresh();

        public void Refresh()
        {
            var level = fixedLevel != LevelType.None ? fixedLevel : Level;
            if (level == curShowLevel) return;
            int n = (int)level;
            if (mode == Mode.Simple)
            {
                Show(middles, n > 0);
                Show(highs, n > 1);
                Show(aboveHighs, n > 2);
            }
            else if (n >= 0 && n <= 3)
            {
                Show(middles, n == 1);
                Show(highs, n == 2);
                Show(aboveHighs, n == 3);
            }
            curShowLevel = level;
        }

        static void Show(GameObject?[]? parts, bool active)
        {
            if (parts == null) return;
            foreach (var p in parts)
                if (p.IsAlive()) p.SetActive(active);
        }
    }
}
