using System;
using System.Globalization;
using KilnEngine;
using KilnLua;

namespace Game
{
    /// The arena battle's name plates and damage numbers, for as long as scripts have no entries
    /// for followers, sprite text and percent sliders: the battle script keeps what they show in
    /// the table of this object's script component (fields below), and this component shows it.
    /// It writes back what it shows, so a script can tell: `numbersShown` and `numbersBack` count
    /// the numbers taken from the pool and given back, `bar1` and `bar2` hold the bars' values;
    /// and, each frame, `voices` (the sound mixer's voices of the hit sound's clip), `chatLinks`
    /// and `chatSprites` (the link and sprite tags the chat line's rich text has parsed).
    ///
    /// Read from the table each frame: `version` (any change of the others raises it), `battle`
    /// (raised by each battle, whose `name1` and `name2` are read then), `health1`, `health2`, `max1`, `max2`, and per hit `hits` (raised by one),
    /// `hitActor` (1 or 2) and `hitDamage`.
    [ContentType]
    public sealed class ArenaBattleStage : Behaviour
    {
        /// The two actors' places over which plates and numbers stand.
        public Transform?[] actors = new Transform?[2];
        public Text?[] names = new Text?[2];
        public PercentSlider?[] bars = new PercentSlider?[2];
        /// The number's template: a sprite text with a follower, pooled.
        public GameObject? numberTemplate;
        /// Where numbers are shown (a canvas's object).
        public GameObject? numberLayer;
        /// Height over the actor's place where a number shows, how far it rises, and for how long.
        public float numberHeight = 2.3f, numberRise = 1.2f, numberTime = 0.9f;
        /// The hit sound's clip, whose voices are counted.
        public string hitClip = "";
        /// The chat line.
        public RichText? chat;

        const int MaxNumbers = 8;
        const int MaxShownDamage = 9999;

        struct Number
        {
            public GameObject? obj;
            public UIFollowTarget? follow;
            public float age;
        }

        readonly Number[] numbers = new Number[MaxNumbers];
        LuaMonoBehaviour? script;
        int version = -1, battle = -1, hits;
        int shownCount, backCount;
        bool poolRegistered;

        // The damage figures as texts, made once: a hit makes no string.
        static readonly string[] figures = MakeFigures();

        /// Numbers on screen now.
        public int NumbersOut
        {
            get
            {
                int n = 0;
                foreach (var number in numbers) if (number.obj != null) n++;
                return n;
            }
        }

        protected override void OnStart() => script = GetComponent<LuaMonoBehaviour>();

        protected override void OnUpdate()
        {
            Rise(Time.Delta);
            var table = script != null ? script.Table : null;
            if (table == null) return;
            try
            {
                Report(table);
                Read(table);
            }
            catch (LuaException e)
            {
                // A field of the wrong kind: the script's fault, shown once per change.
                EngineLog.Error("ArenaBattleStage: " + e.Message, this);
                version = table.RawGet<int>("version");
            }
        }

        void Read(LuaTable table)
        {
            int v = table.RawGet<int>("version");
            if (v == version) return;
            version = v;
            // The names change with the battle only: read then, as a read makes a string.
            int b = table.RawGet<int>("battle");
            bool newBattle = b != battle;
            battle = b;
            for (int i = 0; i < 2; i++)
            {
                var name = names[i];
                if (newBattle && name != null) name.Value = table.RawGet<string>(i == 0 ? "name1" : "name2") ?? "";
                var bar = bars[i];
                float max = table.RawGet<float>(i == 0 ? "max1" : "max2");
                float health = table.RawGet<float>(i == 0 ? "health1" : "health2");
                if (bar != null && max > 0)
                {
                    bar.SetFromTo(0, 1);
                    bar.Per = Math.Clamp(health / max, 0, 1);
                    table.RawSet(i == 0 ? "bar1" : "bar2", bar.Per);
                }
            }
            int h = table.RawGet<int>("hits");
            if (h != hits)
            {
                hits = h;
                int actor = table.RawGet<int>("hitActor");
                int damage = table.RawGet<int>("hitDamage");
                if (actor is 1 or 2) Show(actor - 1, damage);
                table.RawSet("numbersShown", shownCount);
            }
        }

        void Report(LuaTable table)
        {
            int voices = 0;
            for (int i = 0; i < SoundMixer.VoiceCount; i++)
                if (string.Equals(SoundMixer.GetVoice(i).Clip.Name, hitClip, StringComparison.Ordinal)) voices++;
            table.RawSet("voices", voices);

            if (chat == null) return;
            table.RawSet("chatLinks", chat.LinkTags.Count);
            table.RawSet("chatSprites", chat.GetSpriteTags().Count);
        }

        void Show(int actor, int damage)
        {
            var pools = GameObjectPool.Singleton;
            var target = actors[actor];
            if (numberTemplate == null || !pools.IsAlive() || !target.IsAlive()) return;
            if (!poolRegistered)
            {
                poolRegistered = true;
                pools.RegisterPool(numberTemplate);
            }
            int slot = Array.FindIndex(numbers, n => n.obj == null);
            if (slot < 0) return;
            var obj = pools.Get(numberTemplate, numberLayer);
            if (obj == null) return;
            var follow = obj.GetComponent<UIFollowTarget>();
            var digits = obj.GetComponent<SpriteText>();
            if (digits != null) digits.text = figures[Math.Clamp(damage, 0, MaxShownDamage)];
            if (follow != null)
            {
                follow.Target = target;
                follow.Offset = new Vector3(0, numberHeight, 0);
            }
            numbers[slot] = new Number { obj = obj, follow = follow, age = 0 };
            shownCount++;
        }

        // Numbers rise over their actor and go back to the pool when their time is up.
        void Rise(float dt)
        {
            for (int i = 0; i < numbers.Length; i++)
            {
                ref var n = ref numbers[i];
                if (n.obj == null) continue;
                n.age += dt;
                if (n.follow != null) n.follow.Offset = new Vector3(0, numberHeight + numberRise * Math.Min(n.age / numberTime, 1), 0);
                if (n.age < numberTime) continue;
                var pools = GameObjectPool.Singleton;
                if (pools.IsAlive() && n.obj.IsAlive()) pools.Release(n.obj);
                n = default;
                backCount++;
                script?.Table?.RawSet("numbersBack", backCount);
            }
        }

        static string[] MakeFigures()
        {
            var f = new string[MaxShownDamage + 1];
            for (int i = 0; i < f.Length; i++) f[i] = i.ToString(CultureInfo.InvariantCulture);
            return f;
        }
    }
}
