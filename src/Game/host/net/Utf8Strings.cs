using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using KilnEngine;

namespace Game
{
    /// Strings decoded from short repeated fields are shared, so a name that comes in every
    /// message is decoded once. Strings are immutable, so handing out one instance is safe.
    /// A stream of texts that never come again (chat lines, a crowd of names) would pay for
    /// lookups that never hit: after a run of misses the table looks up only one text in a while,
    /// so such a stream costs its decoding alone, and a text that starts to come again is still
    /// found by those few lookups and shared, which turns the lookups back on.
    static class Utf8Strings
    {
        const int SlotBits = 8;
        const int Slots = 1 << SlotBits;
        const int MaxCachedBytes = 64;

        // A slot keeps a text's tag (a hash of its bytes) beside its string, so a text that misses
        // is told apart by one number, not by comparing it with the slot's chars. A text is kept
        // when it comes a second time while its slot still remembers it in `seen`: a text that
        // comes once (most chat lines) costs the string it makes and pushes out no name that comes
        // in every message. The bytes are always compared before a hit, so a slot torn by two
        // threads, or two texts with one tag, only miss.
        struct Slot
        {
            public ulong Tag;
            public string? Text;
        }

        static readonly Slot[] slots = new Slot[Slots];
        static readonly ulong[] seen = new ulong[Slots];

        // Misses in a row that turn the lookups off; then one text in 8 to 23 is looked up (a
        // varying gap, so that the looked-up texts do not keep falling on the same fields of a
        // message that repeats its layout). A hit or a newly kept text turns them on again.
        internal const int MissesBeforeSkipping = 32;
        static int missRun;
        static int skip;
        static uint gapState = 1;

        /// True while the lookups are off but for the odd one.
        internal static bool Skipping => missRun >= MissesBeforeSkipping;

        [ProcessStateReset]
        internal static void ResetForTests()
        {
            Array.Clear(slots);
            Array.Clear(seen);
            missRun = skip = 0;
            gapState = 1;
        }

        public static string Decode(ReadOnlySpan<byte> utf8)
        {
            if (utf8.Length == 0) return "";
            if (utf8.Length > MaxCachedBytes) return Plain(utf8);
            if (skip > 0)
            {
                skip--;
                return Plain(utf8);
            }
            ulong tag = Tag(utf8);
            int index = (int)(tag >> (64 - SlotBits));
            ref Slot slot = ref slots[index];
            if (slot.Tag == tag && slot.Text is string text && text.Length == utf8.Length && Ascii.Equals(utf8, text))
            {
                missRun = 0;
                return text;
            }
            return Miss(utf8, tag, index);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        static string Miss(ReadOnlySpan<byte> utf8, ulong tag, int index)
        {
            string text = Plain(utf8);
            if (seen[index] != tag) seen[index] = tag;
            // Only ASCII texts are kept: the hit test compares bytes with chars one to one.
            else if (text.Length == utf8.Length)
            {
                slots[index] = new Slot { Tag = tag, Text = text };
                missRun = 0;
                return text;
            }
            if (missRun < MissesBeforeSkipping) missRun++;
            else
            {
                // xorshift: a fixed sequence of gaps, the same in every run.
                uint x = gapState;
                x ^= x << 13;
                x ^= x >> 17;
                x ^= x << 5;
                gapState = x;
                skip = 7 + (int)(x & 15);
            }
            return text;
        }

        // UTF-8 decoding as the standard decoder does it; an ASCII text (most names and chat, and
        // the NULs that pad a fixed field) is checked, then widened byte to char: the same string,
        // without the decoder's counting pass and its calls.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static string Plain(ReadOnlySpan<byte> utf8) =>
            Ascii.IsValid(utf8) ? Encoding.Latin1.GetString(utf8) : Encoding.UTF8.GetString(utf8);

        // The length and the first, middle and last eight bytes (fewer for a short text), each
        // multiplied on its own so that the top bits, which pick the slot, depend on all of them:
        // a zero-padded name field differs from the next one in its first bytes, a chat line in
        // any of them.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static ulong Tag(ReadOnlySpan<byte> s)
        {
            ref byte b = ref MemoryMarshal.GetReference(s);
            int n = s.Length;
            ulong head, middle, tail;
            if (n >= 8)
            {
                head = Unsafe.ReadUnaligned<ulong>(ref b);
                middle = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref b, (n - 8) >> 1));
                tail = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref b, n - 8));
            }
            else if (n >= 4)
            {
                head = Unsafe.ReadUnaligned<uint>(ref b);
                middle = 0;
                tail = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref b, n - 4));
            }
            else
            {
                head = (ulong)s[0] | (ulong)s[n >> 1] << 8 | (ulong)s[n - 1] << 16;
                middle = tail = 0;
            }
            return (head + (ulong)n) * 0x9E3779B97F4A7C15 ^ middle * 0xC2B2AE3D27D4EB4F ^ tail * 0x165667B19E3779F9;
        }
    }
}
