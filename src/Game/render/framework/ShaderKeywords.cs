using System;
using System.Collections.Generic;
using KilnEngine;

namespace Vantor
{
    /// A set of up to 32 shader keywords, one bit each, with one name table shared by every set.
    public struct ShaderKeywords : IEquatable<ShaderKeywords>
    {
        /// How many keywords a set can hold.
        public const int KeywordCount = 32;

        static readonly string[] keywordNames = MakeNames();

        int keywords;

        static string[] MakeNames()
        {
            var names = new string[KeywordCount];
            for (int i = 0; i < names.Length; i++) names[i] = "";
            return names;
        }

        /// The bits as one number: bit k set means keyword k is on.
        public readonly int Keywords => keywords;

        // A shift by 32 or more wraps round to another bit: such a number is reported and changes nothing.
        static bool Valid(int keyword, string operation)
        {
            if ((uint)keyword < KeywordCount) return true;
            EngineLog.Error($"ShaderKeywords.{operation}: keyword {keyword} is outside 0 to {KeywordCount - 1}; nothing changed.");
            return false;
        }

        public static void SetKeywordName(int keyword, string name)
        {
            if (Valid(keyword, nameof(SetKeywordName))) keywordNames[keyword] = name ?? "";
        }

        public static string GetKeywordName(int keyword) => Valid(keyword, nameof(GetKeywordName)) ? keywordNames[keyword] : "";

        public void SetKeyword(int keyword)
        {
            if (Valid(keyword, nameof(SetKeyword))) keywords |= 1 << keyword;
        }

        public void UnsetKeyword(int keyword)
        {
            if (Valid(keyword, nameof(UnsetKeyword))) keywords &= ~(1 << keyword);
        }

        public void ToggleKeyword(int keyword)
        {
            if (Valid(keyword, nameof(ToggleKeyword))) keywords ^= 1 << keyword;
        }

        public readonly bool HasKeyword(int keyword) => Valid(keyword, nameof(HasKeyword)) && (keywords & (1 << keyword)) != 0;

        public void Merge(ShaderKeywords other) => keywords |= other.keywords;

        public readonly bool Equals(ShaderKeywords other) => keywords == other.keywords;
        public override readonly bool Equals(object? obj) => obj is ShaderKeywords k && Equals(k);
        public override readonly int GetHashCode() => keywords;
        public static bool operator ==(ShaderKeywords a, ShaderKeywords b) => a.keywords == b.keywords;
        public static bool operator !=(ShaderKeywords a, ShaderKeywords b) => a.keywords != b.keywords;

        /// The numbers of the keywords that are on, ascending; allocates nothing in a foreach.
        public readonly Enumerator GetEnumerator() => new Enumerator(keywords);

        public struct Enumerator : IEnumerator<int>
        {
            readonly int bits;
            int current;

            internal Enumerator(int bits)
            {
                this.bits = bits;
                current = -1;
            }

            public readonly int Current => current;
            readonly object System.Collections.IEnumerator.Current => current;

            public bool MoveNext()
            {
                while (++current < KeywordCount)
                    if ((bits & (1 << current)) != 0) return true;
                current = KeywordCount;
                return false;
            }

            public void Reset() => current = -1;
            public readonly void Dispose() { }
        }

        internal static void ResetNamesForTests()
        {
            for (int i = 0; i < keywordNames.Length; i++) keywordNames[i] = "";
        }
    }
}
