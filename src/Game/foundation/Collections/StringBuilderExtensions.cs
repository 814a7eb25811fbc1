/*
 * Appends integers, floats and formatted text to a StringBuilder. In the first class the short
 * overloads fill in defaults and end in one of three full Concat methods; the signed one writes
 * its minus and hands the magnitude to the unsigned one, while the float one formats into a stack
 * buffer. The second class forwards to these and adds ConcatFormat, which copies literal runs and
 * sends each placeholder's argument to an append chosen by its runtime type. StrExt.Format empties
 * its shared builder, runs ConcatFormat on it and copies the result out, so two calls must not
 * overlap.
 */
using System;
using System.Globalization;
using System.Text;
using KilnEngine;

namespace Vantor
{
    /// Appends numbers to a text builder without making intermediate strings.
    public static class StringBuilderExtensions
    {
        /// <summary>
        /// Indexed by the remainder of a division by the base, so its 16 entries set the highest
        /// base Concat accepts.
        /// </summary>
        internal static readonly char[] Digits = "0123456789ABCDEF".ToCharArray();
        internal const uint DefaultDecimalPlaces = 5;
        internal const char DefaultPadChar = '0';
        /// <summary>
        /// The index is the number of decimals, and the array's length sets the limit to which the
        /// float Concat clamps.
        /// </summary>
        static readonly string[] fixedFormats = { "F0", "F1", "F2", "F3", "F4", "F5", "F6", "F7", "F8", "F9" };

        /// An unsigned number in a base from 2 to 16, left-padded with padChar to at least padAmount digits.
        public static StringBuilder Concat(this StringBuilder builder, uint value, uint padAmount, char padChar, uint baseVal)
        {
            // Base 0 would divide by zero, base 1 would never end the counting loop, and a base
            // above 16 could index past Digits.
            if (baseVal < 2 || baseVal > 16) throw new ArgumentOutOfRangeException(nameof(baseVal), "The base must be from 2 to 16.");
            uint length = 0, v = value;
            // Counts digits by dividing first and testing after, so zero still gets one digit. In
            // base 16, 255 goes to 15 and then 0, giving a length of 2.
            do { v /= baseVal; length++; } while (v > 0);
            // The larger of the two widths less the length is never negative, so a number wider
            // than padAmount is neither padded nor cut: 255 in base 16 gives "00FF" at width 4 and
            // "FF" at width 1.
            builder.Append(padChar, (int)Math.Max(padAmount, length) - (int)length);
            int end = builder.Length + (int)length;
            // Division yields the lowest digit first, so room is reserved with spaces and then
            // overwritten from the end backwards.
            builder.Append(' ', (int)length);
            for (int i = end - 1; i >= end - (int)length; i--)
            {
                builder[i] = Digits[value % baseVal];
                value /= baseVal;
            }
            return builder;
        }

        public static StringBuilder Concat(this StringBuilder builder, uint value) => builder.Concat(value, 0, DefaultPadChar, 10);

        public static StringBuilder Concat(this StringBuilder builder, uint value, uint padAmount) => builder.Concat(value, padAmount, DefaultPadChar, 10);

        public static StringBuilder Concat(this StringBuilder builder, uint value, uint padAmount, char padChar) => builder.Concat(value, padAmount, padChar, 10);

        /// A signed number: a minus sign, then the magnitude padded as for unsigned numbers.
        public static StringBuilder Concat(this StringBuilder builder, int value, uint padAmount, char padChar, uint baseVal)
        {
            if (value < 0)
            {
                builder.Append('-');
                // Widened to long before negating, because the magnitude of int.MinValue,
                // 2147483648, fits uint but not int. The minus is not counted in the width: -5
                // padded to 3 gives "-005".
                return builder.Concat(unchecked((uint)-(long)value), padAmount, padChar, baseVal);
            }
            return builder.Concat((uint)value, padAmount, padChar, baseVal);
        }

        public static StringBuilder Concat(this StringBuilder builder, int value) => builder.Concat(value, 0, DefaultPadChar, 10);

        public static StringBuilder Concat(this StringBuilder builder, int value, uint padAmount) => builder.Concat(value, padAmount, DefaultPadChar, 10);

        public static StringBuilder Concat(this StringBuilder builder, int value, uint padAmount, char padChar) => builder.Concat(value, padAmount, padChar, 10);

        /// A float with a fixed number of decimal places (0 to 9), the integer part padded as for integers.
        public static StringBuilder Concat(this StringBuilder builder, float value, uint decimalPlaces, uint padAmount, char padChar)
        {
            if (decimalPlaces >= fixedFormats.Length) decimalPlaces = (uint)fixedFormats.Length - 1;
            Span<char> buf = stackalloc char[64];
            // The longest finite result has a sign, 39 integer digits, a point and 9 decimals, 50
            // characters in all, so it fits the buffer. The fallback appends without padding.
            if (!value.TryFormat(buf, out int n, fixedFormats[decimalPlaces], CultureInfo.InvariantCulture))
                return builder.Append(value.ToString(fixedFormats[decimalPlaces], CultureInfo.InvariantCulture));
            ReadOnlySpan<char> text = buf[..n];
            int sign = text.Length > 0 && text[0] == '-' ? 1 : 0;
            int point = text.IndexOf('.');
            // Without decimals there is no point, and all the text after the sign counts as
            // integer digits. For -3.14159 with 2 decimals and width 3, the text "-3.14" has one
            // integer digit, so two zeros go between sign and digits: "-003.14".
            int intDigits = (point < 0 ? text.Length : point) - sign;
            if (sign == 1) builder.Append('-');
            if (padAmount > intDigits) builder.Append(padChar, (int)padAmount - intDigits);
            return builder.Append(text[sign..]);
        }

        public static StringBuilder Concat(this StringBuilder builder, float value) => builder.Concat(value, DefaultDecimalPlaces, 0, DefaultPadChar);

        public static StringBuilder Concat(this StringBuilder builder, float value, uint decimalPlaces) => builder.Concat(value, decimalPlaces, 0, DefaultPadChar);

        public static StringBuilder Concat(this StringBuilder builder, float value, uint decimalPlaces, uint padAmount) => builder.Concat(value, decimalPlaces, padAmount, DefaultPadChar);
    }
}

namespace Game
{
    /// Text-builder operations that reuse the builder's storage.
    public static class StringBuilderExtensions
    {
        /// Removes all text.
        public static StringBuilder Empty(this StringBuilder builder) => builder.Remove(0, builder.Length);

        /// Empties the builder while keeping its storage, so appends up to its capacity need no new storage.
        public static StringBuilder GarbageFreeClear(this StringBuilder builder)
        {
            builder.Length = 0;
            // Capacity is read after the text is cut, so the filler exactly fills the storage
            // without growing it; the next line drops the filler. The cost rises with the
            // capacity, not with the old text's length.
            builder.Append(' ', builder.Capacity);
            builder.Length = 0;
            return builder;
        }

        /// <summary>
        /// Named by its class because an extension call from this namespace would pick this same
        /// method and recurse without end.
        /// </summary>
        public static StringBuilder Concat(this StringBuilder builder, uint value, uint padAmount, char padChar, uint baseVal) =>
            Vantor.StringBuilderExtensions.Concat(builder, value, padAmount, padChar, baseVal);

        public static StringBuilder Concat(this StringBuilder builder, int value, uint padAmount, char padChar, uint baseVal) =>
            Vantor.StringBuilderExtensions.Concat(builder, value, padAmount, padChar, baseVal);

        public static StringBuilder Concat(this StringBuilder builder, float value, uint decimalPlaces, uint padAmount, char padChar) =>
            Vantor.StringBuilderExtensions.Concat(builder, value, decimalPlaces, padAmount, padChar);

        /// <summary>
        /// The fourth argument is filled with 0, so a "{3}" in the format prints "0".
        /// </summary>
        public static StringBuilder ConcatFormat<A, B, C>(this StringBuilder builder, string format, A a, B b, C c) =>
            builder.ConcatFormat(format, a, b, c, 0);

        /// Appends the format, with "{0}" to "{3}" replaced by the arguments appended in place;
        /// any other text, braces included, is copied as it stands.
        public static StringBuilder ConcatFormat<A, B, C, D>(this StringBuilder builder, string format, A a, B b, C c, D d)
        {
            int verbatimStart = 0;
            for (int i = 0; i < format.Length; i++)
            {
                // The length test comes before the reads ahead, so a brace near the end is plain
                // text. "{4}" and "{0:F2}" are copied unchanged, and "{{0}}" gives the argument
                // between single braces.
                if (format[i] != '{' || i + 2 >= format.Length || format[i + 2] != '}' || format[i + 1] < '0' || format[i + 1] > '3') continue;
                if (i > verbatimStart) builder.Append(format, verbatimStart, i - verbatimStart);
                switch (format[i + 1])
                {
                    case '0': AppendArgument(builder, a); break;
                    case '1': AppendArgument(builder, b); break;
                    case '2': AppendArgument(builder, c); break;
                    default: AppendArgument(builder, d); break;
                }
                // Moves to the closing brace, and the loop's own step passes it. In "a{0}b" the
                // match at 1 flushes "a", i becomes 3 and the next literal run starts at 4.
                i += 2;
                verbatimStart = i + 1;
            }
            if (verbatimStart < format.Length) builder.Append(format, verbatimStart, format.Length - verbatimStart);
            return builder;
        }

        /// Numbers go through the digit appends (no intermediate string); other values through their text.
        static void AppendArgument<T>(StringBuilder builder, T arg)
        {
            // The order matters: int, uint and float are also IFormattable and would otherwise
            // miss the digit appends. A float gets the default five decimals, so 1.5f gives
            // "1.50000", while a double 1.5 gives "1.5". Null adds nothing.
            switch (arg)
            {
                case null: break;
                case int i: Vantor.StringBuilderExtensions.Concat(builder, i); break;
                case uint u: Vantor.StringBuilderExtensions.Concat(builder, u); break;
                case float f: Vantor.StringBuilderExtensions.Concat(builder, f); break;
                case string s: builder.Append(s); break;
                case char ch: builder.Append(ch); break;
                case IFormattable fmt: builder.Append(fmt.ToString(null, CultureInfo.InvariantCulture)); break;
                default: builder.Append(arg.ToString()); break;
            }
        }
    }

    /// Formatting through one shared text builder (main thread only).
    public static class StrExt
    {
        // Made with capacity 50 and no upper limit: a longer result grows the builder instead of throwing.
        [StaysAcrossResets("a scratch buffer, cleared before each use")]
        static readonly StringBuilder s_StringBuilder = new StringBuilder(50);

        public static string Format<A>(string format, A a) => Format(format, a, 0, 0, 0);

        public static string Format<A, B>(string format, A a, B b) => Format(format, a, b, 0, 0);

        public static string Format<A, B, C>(string format, A a, B b, C c) => Format(format, a, b, c, 0);

        public static string Format<A, B, C, D>(string format, A a, B b, C c, D d)
        {
            // Cleared on entry rather than on exit, so text left by a call that threw cannot reach
            // the next result.
            s_StringBuilder.Empty();
            s_StringBuilder.ConcatFormat(format, a, b, c, d);
            return s_StringBuilder.ToString();
        }
    }
}
