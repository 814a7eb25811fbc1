namespace Kiln.GameServer;

/// <summary>One round: the caster strikes the target with a skill; the buff goes on or off the target.</summary>
public readonly record struct BattleRound(int Number, int Caster, int Target, string Skill, int Damage, int HealthLeft, bool BuffOn);

/// <summary>
/// A whole battle, made at its start from the seed: the actors take turns, the first actor
/// casting in the odd rounds; each round's skill comes from the start's list and its damage from
/// the skill's range, and the buff goes on or off its target (see <see cref="BattleTable.Skill"/>), until an actor falls or <see cref="BattleTable.MaxRounds"/> have been played.
/// The same seed, actors and skills give the same battle on every run and every runtime.
/// </summary>
public sealed class BattlePlan
{
    BattlePlan() { }

    public required uint Seed { get; init; }
    public required BattleTable.Actor First { get; init; }
    public required BattleTable.Actor Second { get; init; }
    public required IReadOnlyList<BattleRound> Rounds { get; init; }
    public required BattleTable.Actor Winner { get; init; }
    /// <summary>What the winner names in the chat line.</summary>
    public required BattleTable.Loot Loot { get; init; }

    public static BattlePlan Make(uint seed, BattleTable.Actor first, BattleTable.Actor second, IReadOnlyList<BattleTable.Skill> skills)
    {
        if (first.Id == second.Id) throw new ArgumentException("an actor cannot fight itself", nameof(second));
        if (skills.Count == 0) throw new ArgumentException("no skill", nameof(skills));
        var random = new SeededRandom(seed);
        int firstHealth = first.Health, secondHealth = second.Health;
        bool firstBurns = false, secondBurns = false;
        var rounds = new List<BattleRound>();
        for (int n = 1; n <= BattleTable.MaxRounds && firstHealth > 0 && secondHealth > 0; n++)
        {
            bool firstCasts = n % 2 == 1;
            var skill = skills[random.Next(skills.Count)];
            int damage = skill.MinDamage + random.Next(skill.MaxDamage - skill.MinDamage + 1);
            ref int health = ref firstCasts ? ref secondHealth : ref firstHealth;
            health = Math.Max(0, health - damage);
            var (caster, target) = firstCasts ? (first, second) : (second, first);
            // A burning skill sets the buff on a target that does not burn and puts it out on one that does.
            ref bool burns = ref firstCasts ? ref secondBurns : ref firstBurns;
            burns = skill.Burns && !burns;
            rounds.Add(new BattleRound(n, caster.Id, target.Id, skill.Id, damage, health, burns));
        }
        // Whoever has more health left wins; after a drawn last round, the first actor.
        var winner = secondHealth > firstHealth ? second : first;
        var loot = BattleTable.Loots[random.Next(BattleTable.Loots.Length)];
        return new BattlePlan { Seed = seed, First = first, Second = second, Rounds = rounds, Winner = winner, Loot = loot };
    }

    /// <summary>
    /// SplitMix64: a battle must replay the same for a seed on every runtime, which a generator of
    /// the class library does not promise.
    /// </summary>
    struct SeededRandom(uint seed)
    {
        ulong state = seed;

        ulong NextBits()
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>A number from 0 to <paramref name="count"/> - 1.</summary>
        public int Next(int count) => (int)(((NextBits() >> 32) * (ulong)count) >> 32);
    }
}
