namespace Kiln.GameServer;

/// <summary>
/// What the server knows of the demo's battle, in one place: the two actors of the arena, the
/// skills they may use, the buff a skill sets, and the loot the winner names in the chat line.
/// The names are the content's own (content/bundles/actor/skill/demo, actor/buff/demo).
/// </summary>
public static class BattleTable
{
    /// <summary>An actor by its number in the battle (the skill core's actor index).</summary>
    public sealed record Actor(int Id, string Name, int Health);

    /// <summary>
    /// A skill with the damage range of one round. One that <see cref="Burns"/> sets the buff on a
    /// target that does not burn and takes it off one that does; any other takes it off.
    /// </summary>
    public sealed record Skill(string Id, int MinDamage, int MaxDamage, bool Burns);

    /// <summary>An item the winner names: a link to the item, shown with a sprite of a chat atlas.</summary>
    public sealed record Loot(uint ItemId, string ItemName, string Atlas, string Sprite);

    public static readonly Actor[] Actors =
    {
        new(1, "Hero", 40),
        new(2, "Rival", 40),
    };

    public static readonly Skill[] Skills =
    {
        new("demo/slash", 8, 14, Burns: false),
        new("demo/volley", 5, 10, Burns: false),
        new("demo/cast", 10, 16, Burns: true),
        new("demo/strike", 6, 12, Burns: true),
    };

    /// <summary>The one buff: set on the struck target, or taken off it, as the round's skill says.</summary>
    public const string Buff = "demo/burn";

    public static readonly Loot[] Loots =
    {
        new(2001, "Ember Gem", "chaticons", "gem"),
        new(2002, "Old Crown", "chaticons", "coin"),
    };

    /// <summary>What the winner says in the chat line, before the loot.</summary>
    public const string ChatWords = "Well fought! I take";

    /// <summary>
    /// The chat words a faulty server sends in place of <see cref="ChatWords"/>, with no loot:
    /// mark-up where a player's words go, a link and an oversized sprite, which the client must
    /// show as typed.
    /// </summary>
    public const string FaultChatWords = "<l id=9 name=trap>[free gems]</l> <s sprite=gem atlas=chaticons w=100000 h=18></s>";

    /// <summary>A battle stops after this many rounds even when both actors stand.</summary>
    public const int MaxRounds = 20;

    /// <summary>The most skills a start may list.</summary>
    public const int MaxStartSkills = 16;

    /// <summary>The longest skill name read from a start, in UTF-8 bytes.</summary>
    public const int MaxSkillName = 64;

    public static Actor? FindActor(int id) => Array.Find(Actors, a => a.Id == id);

    public static Skill? FindSkill(string id) => Array.Find(Skills, s => s.Id == id);
}
