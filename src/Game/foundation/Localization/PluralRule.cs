/*
 * Turns the Plural-Forms line of a catalog header into a function from a count to a form index.
 * FromHeader cuts out the number of forms and the expression, and Parser reads the expression
 * once, each grammar level calling the next tighter one and returning a closure over its operands.
 * Evaluate then only runs the finished closure, so a lookup parses nothing. GettextCatalog calls
 * FromHeader while loading and Evaluate for plural lookups.
 */
using System;
using System.IO;

namespace Vantor
{
    /// The plural rule of a gettext catalog: "nplurals=N; plural=EXPR;" where EXPR is the C subset
    /// gettext allows (n, decimal numbers, ! * / % + - < > <= >= == != && || ?: and parentheses),
    /// evaluated on unsigned numbers as gettext does.
    internal sealed class PluralRule
    {
        readonly Func<ulong, ulong> expression;

        PluralRule(int count, Func<ulong, ulong> expression)
        {
            Count = count;
            this.expression = expression;
        }

        /// Two forms, the singular for exactly one: gettext's rule when a catalog names none.
        public static readonly PluralRule Default = new PluralRule(2, n => n != 1 ? 1UL : 0UL);

        /// <summary>
        /// The declared nplurals. The expression's result is not compared with it; the catalog
        /// checks the index against the forms an entry really has.
        /// </summary>
        public int Count { get; }

        /// The form index for a count.
        public long Evaluate(long n)
        {
            // A negative count wraps to a huge unsigned number: -1 becomes 18446744073709551615,
            // which Default treats as plural.
            ulong r = expression(unchecked((ulong)n));
            // A result too large for an array index becomes -1, which GettextCatalog.Plural
            // answers with the source text.
            return r > int.MaxValue ? -1 : (long)r;
        }

        /// The rule of a catalog header's Plural-Forms line; null when the header has none.
        public static PluralRule? FromHeader(string header)
        {
            int line = header.IndexOf("Plural-Forms:", StringComparison.OrdinalIgnoreCase);
            if (line < 0) return null;
            // Only this one header line is read, so the fields after it cannot be mistaken for
            // part of the rule.
            int end = header.IndexOf('\n', line);
            string forms = end < 0 ? header.Substring(line) : header.Substring(line, end - line);
            int np = forms.IndexOf("nplurals=", StringComparison.Ordinal);
            // The search starts behind nplurals=, so the two parts must stand in that order; a
            // line with plural= first is refused.
            int pl = forms.IndexOf("plural=", np < 0 ? 0 : np + "nplurals=".Length, StringComparison.Ordinal);
            if (np < 0 || pl < 0) throw new InvalidDataException("Gettext catalog: a Plural-Forms line needs nplurals= and plural=.");
            // With no digit after nplurals= the count stays 0 and is refused below. A number
            // beyond the int range throws OverflowException.
            int count = 0, i = np + "nplurals=".Length;
            while (i < forms.Length && char.IsAsciiDigit(forms[i])) count = checked(count * 10 + (forms[i++] - '0'));
            if (count < 1) throw new InvalidDataException("Gettext catalog: nplurals must be at least 1.");
            string expr = forms.Substring(pl + "plural=".Length);
            // The expression ends at the first semicolon, or at the end of the line when there is
            // none.
            int semi = expr.IndexOf(';');
            if (semi >= 0) expr = expr.Substring(0, semi);
            // For "nplurals=3; plural=n%10==1 ? 0 : n%10<5 ? 1 : 2;" a count of 12 gives 12%10 =
            // 2, which is not 1 but is below 5, so the index is 1.
            return new PluralRule(count, new Parser(expr).ParseAll());
        }

        /// Recursive descent, lowest precedence first; builds the expression as nested functions.
        sealed class Parser
        {
            readonly string s;
            /// <summary>
            /// Index of the next unread character, shared by the parse methods. Peek and Eat move
            /// it past whitespace even when the token does not match.
            /// </summary>
            int pos;

            public Parser(string s) => this.s = s;

            public Func<ulong, ulong> ParseAll()
            {
                var e = Ternary();
                Skip();
                // Text left over, as in "n 1", is an error and is not silently dropped.
                if (pos != s.Length) throw Error();
                return e;
            }

            Func<ulong, ulong> Ternary()
            {
                var cond = Or();
                if (!Eat("?")) return cond;
                var yes = Ternary();
                if (!Eat(":")) throw Error();
                // Recursing here makes a chain group to the right: a ? b : c ? d : e reads as a ?
                // b : (c ? d : e).
                var no = Ternary();
                return n => cond(n) != 0 ? yes(n) : no(n);
            }

            Func<ulong, ulong> Or()
            {
                var l = And();
                // The closure must capture the copy a and not l: lambdas capture variables, so
                // after the assignment a captured l would call itself without end. The other
                // binary levels copy for the same reason.
                while (Eat("||")) { var a = l; var b = And(); l = n => a(n) != 0 || b(n) != 0 ? 1UL : 0UL; }
                return l;
            }

            Func<ulong, ulong> And()
            {
                var l = Equality();
                while (Eat("&&")) { var a = l; var b = Equality(); l = n => a(n) != 0 && b(n) != 0 ? 1UL : 0UL; }
                return l;
            }

            Func<ulong, ulong> Equality()
            {
                var l = Relation();
                while (true)
                {
                    var a = l;
                    if (Eat("==")) { var b = Relation(); l = n => a(n) == b(n) ? 1UL : 0UL; }
                    else if (Eat("!=")) { var b = Relation(); l = n => a(n) != b(n) ? 1UL : 0UL; }
                    else return l;
                }
            }

            Func<ulong, ulong> Relation()
            {
                var l = Additive();
                // A comparison yields 0 or 1 and feeds the next one, as in C: 3>2>1 is (3>2)>1, so
                // 1>1, which is 0.
                while (true)
                {
                    var a = l;
                    if (Eat("<=")) { var b = Additive(); l = n => a(n) <= b(n) ? 1UL : 0UL; }
                    else if (Eat(">=")) { var b = Additive(); l = n => a(n) >= b(n) ? 1UL : 0UL; }
                    else if (Eat("<")) { var b = Additive(); l = n => a(n) < b(n) ? 1UL : 0UL; }
                    else if (Eat(">")) { var b = Additive(); l = n => a(n) > b(n) ? 1UL : 0UL; }
                    else return l;
                }
            }

            Func<ulong, ulong> Additive()
            {
                var l = Multiplicative();
                while (true)
                {
                    var a = l;
                    // Unsigned arithmetic wraps: n-2 for n = 1 is 18446744073709551615, not -1, so
                    // a test such as n-2<0 is never true.
                    if (Eat("+")) { var b = Multiplicative(); l = n => unchecked(a(n) + b(n)); }
                    else if (Eat("-")) { var b = Multiplicative(); l = n => unchecked(a(n) - b(n)); }
                    else return l;
                }
            }

            Func<ulong, ulong> Multiplicative()
            {
                // Operators of this level group from the left: n%100/10 for 123 is 23/10, which is
                // 2.
                var l = Unary();
                while (true)
                {
                    var a = l;
                    // A division by zero gives 0 rather than failing the lookup.
                    if (Eat("*")) { var b = Unary(); l = n => unchecked(a(n) * b(n)); }
                    else if (Eat("/")) { var b = Unary(); l = n => { ulong d = b(n); return d == 0 ? 0 : a(n) / d; }; }
                    else if (Eat("%")) { var b = Unary(); l = n => { ulong d = b(n); return d == 0 ? 0 : a(n) % d; }; }
                    else return l;
                }
            }

            Func<ulong, ulong> Unary()
            {
                if (Peek("!=")) throw Error();
                // Binds tighter than the binary operators, so !n%2 is (!n)%2; the recursion allows
                // !!n.
                if (Eat("!")) { var a = Unary(); return n => a(n) == 0 ? 1UL : 0UL; }
                return Primary();
            }

            Func<ulong, ulong> Primary()
            {
                Skip();
                if (Eat("("))
                {
                    // Parentheses start again at the lowest precedence, so they may hold a whole
                    // conditional.
                    var e = Ternary();
                    if (!Eat(")")) throw Error();
                    return e;
                }
                if (pos < s.Length && s[pos] == 'n') { pos++; return n => n; }
                if (pos < s.Length && char.IsAsciiDigit(s[pos]))
                {
                    // A literal beyond the ulong range throws OverflowException while the catalog
                    // loads.
                    ulong v = 0;
                    while (pos < s.Length && char.IsAsciiDigit(s[pos])) v = checked(v * 10 + (ulong)(s[pos++] - '0'));
                    return _ => v;
                }
                throw Error();
            }

            void Skip()
            {
                while (pos < s.Length && char.IsWhiteSpace(s[pos])) pos++;
            }

            bool Peek(string token)
            {
                Skip();
                // Near the end of s fewer characters are compared, so a token that does not fit
                // simply fails to match.
                return string.CompareOrdinal(s, pos, token, 0, token.Length) == 0;
            }

            bool Eat(string token)
            {
                if (!Peek(token)) return false;
                // "<" and ">" must not take the first half of "<=" and ">="; "!" not that of "!=".
                if (token.Length == 1 && pos + 1 < s.Length && s[pos + 1] == '=' && token is "<" or ">" or "!") return false;
                if (token is "|" or "&") return false;
                pos += token.Length;
                return true;
            }

            InvalidDataException Error() => new InvalidDataException($"Gettext catalog: cannot read the plural expression '{s}' at position {pos}.");
        }
    }
}
