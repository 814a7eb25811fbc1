using System.Buffers.Binary;
using System.Text;

namespace Kiln.GameServer;

/// <summary>A battle start as the client asked for it: the seed, the two actors, the skills they may use.</summary>
public sealed record BattleStart(uint Seed, BattleTable.Actor First, BattleTable.Actor Second, IReadOnlyList<BattleTable.Skill> Skills);

/// <summary>
/// The battle exchange's bodies (see <see cref="Commands.BattleStart"/> and the commands after it):
/// the client's requests read with every field checked, the server's messages written.
/// Texts are counted: a 32-bit byte count, then UTF-8.
/// </summary>
public static class BattleWire
{
    /// <summary>Reads a start; on a refusal, <paramref name="refusal"/> names what is wrong.</summary>
    public static bool TryReadStart(ReadOnlySpan<byte> body, out BattleStart? start, out string refusal)
    {
        start = null;
        var r = new Reader(body);
        if (!r.U32("the seed", out uint seed) || !r.U8("the first actor", out int firstId) || !r.U8("the second actor", out int secondId)
            || !r.U8("the skill count", out int count))
            return Refuse(r.Refusal, out refusal);
        var first = BattleTable.FindActor(firstId);
        if (first == null) return Refuse($"unknown actor {firstId}", out refusal);
        var second = BattleTable.FindActor(secondId);
        if (second == null) return Refuse($"unknown actor {secondId}", out refusal);
        if (first == second) return Refuse($"actor {firstId} cannot fight itself", out refusal);
        if (count == 0) return Refuse("no skill given", out refusal);
        if (count > BattleTable.MaxStartSkills) return Refuse($"{count} skills given, at most {BattleTable.MaxStartSkills}", out refusal);
        var skills = new BattleTable.Skill[count];
        for (int i = 0; i < count; i++)
        {
            if (!r.Text($"skill {i + 1}", BattleTable.MaxSkillName, out string? name)) return Refuse(r.Refusal, out refusal);
            var skill = name == null ? null : BattleTable.FindSkill(name);
            if (skill == null) return Refuse(name == null ? $"unknown skill {i + 1} (longer than {BattleTable.MaxSkillName} bytes)" : $"unknown skill {Shown(name)}", out refusal);
            skills[i] = skill;
        }
        start = new BattleStart(seed, first, second, skills);
        refusal = "";
        return true;
    }

    /// <summary>Reads an acknowledgement: the number of the round the client has played.</summary>
    public static bool TryReadAck(ReadOnlySpan<byte> body, out int round, out string refusal)
    {
        var r = new Reader(body);
        if (!r.U16("the round number", out round)) return Refuse(r.Refusal, out refusal);
        refusal = "";
        return true;
    }

    static bool Refuse(string reason, out string refusal)
    {
        refusal = reason;
        return false;
    }

    // A name from the client, fit to stand in a one-line reason.
    static string Shown(string name)
    {
        var b = new StringBuilder(name.Length);
        foreach (char c in name) b.Append(char.IsControl(c) ? '?' : c);
        return b.ToString();
    }

    /// <summary>The start's body, as a client writes it.</summary>
    public static byte[] StartBody(uint seed, int first, int second, params string[] skills)
    {
        var w = new Writer();
        w.U32(seed).U8(first).U8(second).U8(skills.Length);
        foreach (var s in skills) w.Text(s);
        return w.ToArray();
    }

    /// <summary>The acknowledgement's body, as a client writes it.</summary>
    public static byte[] AckBody(int round) => new Writer().U16(round).ToArray();

    /// <summary>The answer to a start: the seed, then each actor's number, name and health.</summary>
    public static byte[] Begin(BattlePlan plan)
    {
        var w = new Writer().U32(plan.Seed);
        foreach (var a in new[] { plan.First, plan.Second }) w.U8(a.Id).Text(a.Name).I32(a.Health);
        return w.ToArray();
    }

    public static byte[] Round(in BattleRound round) =>
        new Writer().U16(round.Number).U8(round.Caster).U8(round.Target).Text(round.Skill)
            .I32(round.Damage).I32(round.HealthLeft).Text(BattleTable.Buff).U8(round.BuffOn ? 1 : 0).ToArray();

    /// <summary>A round cut off inside its skill's name: what a broken server might send.</summary>
    public static byte[] BrokenRound(in BattleRound round)
    {
        byte[] whole = Round(round);
        const int head = 2 + 1 + 1 + 4; // number, caster, target, the skill name's count
        return whole.AsSpan(0, head + Encoding.UTF8.GetByteCount(round.Skill) / 2).ToArray();
    }

    /// <summary>
    /// The chat line: the speaker, the words as a player wrote them, then the item (its number, 0
    /// for none, and its name) and the sprite shown with it (atlas and sprite name, empty for none).
    /// </summary>
    public static byte[] Chat(string speaker, string words, BattleTable.Loot? loot) =>
        new Writer().Text(speaker).Text(words).U32(loot?.ItemId ?? 0).Text(loot?.ItemName ?? "")
            .Text(loot?.Atlas ?? "").Text(loot?.Sprite ?? "").ToArray();

    /// <summary>The end: the rounds played, the winner's number and name.</summary>
    public static byte[] End(BattlePlan plan) =>
        new Writer().U16(plan.Rounds.Count).U8(plan.Winner.Id).Text(plan.Winner.Name).ToArray();

    /// <summary>A refusal: the id of the request refused and the reason, naming what was wrong.</summary>
    public static byte[] Error(ushort request, string reason) => new Writer().U16(request).Text(reason).ToArray();

    /// <summary>Field reads that fail with the name of the field that ran past the body.</summary>
    ref struct Reader(ReadOnlySpan<byte> body)
    {
        readonly ReadOnlySpan<byte> body = body;
        int at;
        public string Refusal = "";

        bool Take(int size, string field, out ReadOnlySpan<byte> bytes)
        {
            if (body.Length - at < size)
            {
                bytes = default;
                Refusal = $"short body: {body.Length} byte{(body.Length == 1 ? "" : "s")} end{(body.Length == 1 ? "s" : "")} inside {field}";
                return false;
            }
            bytes = body.Slice(at, size);
            at += size;
            return true;
        }

        public bool U8(string field, out int value)
        {
            bool ok = Take(1, field, out var b);
            value = ok ? b[0] : 0;
            return ok;
        }

        public bool U16(string field, out int value)
        {
            bool ok = Take(2, field, out var b);
            value = ok ? BinaryPrimitives.ReadUInt16LittleEndian(b) : 0;
            return ok;
        }

        public bool U32(string field, out uint value)
        {
            bool ok = Take(4, field, out var b);
            value = ok ? BinaryPrimitives.ReadUInt32LittleEndian(b) : 0;
            return ok;
        }

        /// <summary>A counted text; one longer than <paramref name="max"/> bytes is read past and given as null.</summary>
        public bool Text(string field, int max, out string? value)
        {
            value = null;
            if (!Take(4, "the length of " + field, out var b)) return false;
            int length = BinaryPrimitives.ReadInt32LittleEndian(b);
            if (length < 0)
            {
                Refusal = $"the length of {field} is {length}";
                return false;
            }
            if (!Take(length, field, out var text)) return false;
            if (length <= max) value = Encoding.UTF8.GetString(text);
            return true;
        }
    }

    sealed class Writer
    {
        readonly MemoryStream bytes = new();
        readonly BinaryWriter w;

        public Writer() => w = new BinaryWriter(bytes, Encoding.UTF8, leaveOpen: true);

        public Writer U8(int v) { w.Write((byte)v); return this; }
        public Writer U16(int v) { w.Write((ushort)v); return this; }
        public Writer U32(uint v) { w.Write(v); return this; }
        public Writer I32(int v) { w.Write(v); return this; }

        public Writer Text(string s)
        {
            byte[] b = Encoding.UTF8.GetBytes(s);
            w.Write(b.Length);
            w.Write(b);
            return this;
        }

        public byte[] ToArray()
        {
            w.Flush();
            return bytes.ToArray();
        }
    }
}
