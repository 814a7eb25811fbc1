using System.Text;

namespace KilnLua;

/// <summary>
/// The strings of texts that scripts hand over again and again (a stage key, a path, a type name,
/// a number's digits): the same text comes back as the same string, with no new one each call.
/// Lua keeps one copy of each string while it lives, so its address and length name it; the
/// characters are compared too, because the address of a collected string may serve another.
/// Short ASCII texts only: longer ones, and ones beyond ASCII, are decoded every time.
/// </summary>
internal sealed unsafe class ScriptTexts
{
    const int Slots = 256, MaxLength = 64;
    readonly nint[] addresses = new nint[Slots];
    readonly string?[] texts = new string?[Slots];

    public string Get(byte* p, int length)
    {
        if (length == 0) return string.Empty;
        if (length > MaxLength) return Encoding.UTF8.GetString(p, length);
        nuint a = (nuint)p;
        int slot = (int)((a >> 3) ^ (a >> 11)) & (Slots - 1);
        var known = texts[slot];
        // The characters decide; the address only finds the slot's likely owner.
        if (known != null && addresses[slot] == (nint)p && Same(known, p, length)) return known;
        for (int i = 0; i < length; i++)
            if (p[i] >= 0x80) return Encoding.UTF8.GetString(p, length);
        var text = Encoding.ASCII.GetString(p, length);
        addresses[slot] = (nint)p;
        texts[slot] = text;
        return text;
    }

    static bool Same(string text, byte* p, int length)
    {
        if (text.Length != length) return false;
        for (int i = 0; i < length; i++)
            if (text[i] != p[i]) return false;
        return true;
    }
}
