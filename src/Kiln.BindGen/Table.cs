/*
 * Reads the text of one declaration table into a tree of nodes and collects malformed lines as
 * errors with line numbers. TableParser.Parse walks the lines in order and keeps a stack of open
 * blocks; ParseLine looks at the top of that stack to decide whether a line is a setting, a nested
 * block or an entry of a type, and 'end' pops the block. The helpers signal a malformed line with
 * FormatException, which Parse turns into an error for that line before it goes on. Type names in
 * signatures stay plain text in the tree; TypeText parses such text separately into a name,
 * generic arguments and array brackets.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace Kiln.BindGen
{
    // The parsed form of one declaration table (*.luabind). Grammar and meaning: README.md.

    internal sealed class TableFile
    {
        public string Path = "";
        /// <summary>
        /// The file name up to its first dot. The summary above each generated binding class names
        /// the table by it.
        /// </summary>
        public string Stem = "";
        /// <summary>
        /// Stays in force when the table has no 'binder' line. A later line overwrites an earlier
        /// one, and the same holds for WrapNamespace and 'namespace'.
        /// </summary>
        public string Binder = "LuaBinder";
        public string WrapNamespace = "Game.LuaWraps";
        /// <summary>
        /// Kept in table order and read only after parsing, so a 'using' line also serves types
        /// declared above it.
        /// </summary>
        public readonly List<string> Usings = new List<string>();
        public readonly List<Node> Body = new List<Node>();
    }

    internal abstract class Node
    {
        /// <summary>
        /// 1-based line in the table where the node starts, so that errors found after parsing can
        /// still point at it.
        /// </summary>
        public int Line;
    }

    internal sealed class ModuleNode : Node
    {
        public string Name = "";
        /// <summary>
        /// The parser puts this list, not the node, on its stack, so lines inside a module take the
        /// same path as lines at the top of the table, and modules can nest.
        /// </summary>
        public readonly List<Node> Body = new List<Node>();
    }

    internal sealed class PreloadNode : Node
    {
        public string Module = "";
        /// Classes and pending lines.
        public readonly List<Node> Body = new List<Node>();
    }

    /// A registration that a later piece of work declares at this place.
    internal sealed class PendingNode : Node
    {
        public string Text = "";
    }

    /// A callback constructor declared in the open module.
    internal sealed class CallbackNode : Node
    {
        public string Name = "";
        public string TypeText = "";
    }

    internal enum DeclKind { Class, Static, Enum }

    internal sealed class TypeNode : Node
    {
        public DeclKind Kind;
        public string TypeText = "";
        /// <summary>
        /// Null when the header has no 'as'; the binding then uses the C# type's own short name.
        /// </summary>
        public string? ScriptName;
        /// <summary>
        /// Null when the header has no ':'. Besides a type name it can hold the words root and
        /// none, which the parser passes on unexamined and TypeBinding.Resolve interprets.
        /// </summary>
        public string? BaseText;
        // "class T : Base via Member": a script base that is no C# ancestor, reached through the
        // instance member that holds the base's object (the frame hands that object on).
        public string? ViaMember;
        // "as Name stands for Full.Name": the type stands in for another, whose full name its messages carry.
        public string? StandsFor;
        /// <summary>
        /// In table order. The binding writes its functions and registrations in that order, so
        /// moving a line moves the generated code.
        /// </summary>
        public readonly List<Entry> Entries = new List<Entry>();
    }

    internal abstract class Entry
    {
        public int Line;
        /// <summary>
        /// The name the script sees, and also the key by which TypeBinding.Write notices a second
        /// declaration within the same type.
        /// </summary>
        public string Name = "";
    }

    internal sealed class ParamText
    {
        public string Type = "";
        public bool IsParams;
        /// <summary>
        /// C# expression text copied from the table, or null when the parameter has no default. The
        /// parser checks only that it is not empty; the binding pastes it into the generated call
        /// behind a cast to the parameter's type.
        /// </summary>
        public string? Default;
    }

    internal sealed class SignatureText
    {
        public readonly List<ParamText> Params = new List<ParamText>();
        /// <summary>
        /// Null, or "number", the one result kind ParseFunction lets through.
        /// </summary>
        public string? Result;
    }

    /// A function bound to methods (or constructors for New), one signature per C# member.
    internal sealed class FunctionEntry : Entry
    {
        /// <summary>
        /// Equal to Name unless the table writes 'Name = CsName'. For a function named New the
        /// binding searches the constructors and does not look members up by this name.
        /// </summary>
        public string CsName = "";
        /// <summary>
        /// One type for the whole function: a 'from' after any one signature applies to the others
        /// too, and two different ones are refused while parsing.
        /// </summary>
        public string? FromType;
        public readonly List<SignatureText> Signatures = new List<SignatureText>();
    }

    internal enum SpecialKind { Eq, ToString, IntToEnum, Singleton }

    internal sealed class SpecialEntry : Entry
    {
        public SpecialKind Kind;
    }

    /// <summary>
    /// Default has no spelling in the table. It marks a 'var' without an access word, for which
    /// TypeBinding.Variable chooses by whether the member can be set. Indexers and manual variables
    /// without an access word get Read from the parser instead.
    /// </summary>
    internal enum Access { Default, Read, ReadWrite, Write }

    internal sealed class VarEntry : Entry
    {
        public string CsName = "";
        public Access Access;
    }

    internal sealed class EventEntry : Entry { }

    internal sealed class ValueEntry : Entry { }

    internal sealed class IndexerEntry : Entry
    {
        public string KeyType = "";
        public Access Access;
    }

    internal sealed class CallbackEntry : Entry
    {
        public string TypeText = "";
    }

    /// An entry that a later piece of work adds at this place.
    internal sealed class PendingEntry : Entry { }

    internal sealed class ManualEntry : Entry
    {
        /// <summary>
        /// False for 'manual Name', which declares a function; Access then plays no part.
        /// </summary>
        public bool IsVar;
        public Access Access;
    }

    internal sealed class TableError
    {
        public TableError(int line, string message) { Line = line; Message = message; }
        public int Line { get; }
        public string Message { get; }
    }

    internal static class TableParser
    {
        /// <summary>
        /// Returns the tree even when lines were refused, holding whatever parsed well, so a caller
        /// must look at the errors list to know whether the table is complete. The list is only
        /// appended to, which lets several tables share one.
        /// </summary>
        public static TableFile Parse(string path, string text, List<TableError> errors)
        {
            var file = new TableFile { Path = path, Stem = StemOf(path) };
            var lines = text.Replace("\r\n", "\n").Split('\n');
            // Open blocks: the node lists new entries go into.
            var stack = new Stack<object>();
            // The bottom of the stack is the table itself and is not popped, because 'end' is
            // refused at a count of 1. A count of 1 therefore means top level, and more than 1
            // after the last line means an open block.
            stack.Push(file.Body);
            for (int i = 0; i < lines.Length; i++)
            {
                int line = i + 1;
                string l = StripComment(lines[i]).Trim();
                if (l.Length == 0) continue;
                // A malformed line costs one error and the loop goes on, so a single run reports
                // faults from the whole table. Only FormatException is treated this way; any other
                // exception leaves Parse.
                try
                {
                    ParseLine(file, stack, l, line);
                }
                catch (FormatException e)
                {
                    errors.Add(new TableError(line, e.Message));
                }
            }
            // Gives one error at the last line however many blocks are still open, since the place
            // where an 'end' was left out cannot be known.
            if (stack.Count > 1) errors.Add(new TableError(lines.Length, "a block is not closed with 'end'"));
            return file;
        }

        /// <summary>
        /// Accepts both kinds of slash and cuts at the first dot, not the last:
        /// 'tables/ui.main.luabind' gives 'ui'. A name without a dot is returned whole.
        /// </summary>
        static string StemOf(string path)
        {
            int slash = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
            string name = path.Substring(slash + 1);
            int dot = name.IndexOf('.');
            return dot < 0 ? name : name.Substring(0, dot);
        }

        /// <summary>
        /// A '#' inside quotes is kept because a default value may contain one: in 'F(string =
        /// "#1") # note' the first '#' is met while quoted is true, and the cut is made at the
        /// second.
        /// </summary>
        static string StripComment(string l)
        {
            bool quoted = false;
            for (int i = 0; i < l.Length; i++)
            {
                if (l[i] == '"') quoted = !quoted;
                else if (l[i] == '#' && !quoted) return l.Substring(0, i);
            }
            return l;
        }

        /// <summary>
        /// Handles one line that is already trimmed, stripped of its comment and not empty. What
        /// the line may say depends on the innermost open block: a type takes entries, a preload
        /// takes classes and pending lines, and a list (the table or a module) takes the rest.
        /// </summary>
        static void ParseLine(TableFile file, Stack<object> stack, string l, int line)
        {
            string word = FirstWord(l, out string rest);
            var top = stack.Peek();
            // Tested before the kind of block is looked at, so 'end' closes whichever block is
            // innermost and cannot serve as the name of an entry.
            if (word == "end")
            {
                if (rest.Length > 0) throw new FormatException("nothing may follow 'end'");
                if (stack.Count == 1) throw new FormatException("'end' without an open block");
                stack.Pop();
                return;
            }
            if (top is TypeNode type)
            {
                type.Entries.Add(ParseEntry(word, rest, l, line));
                return;
            }
            // A preload block is pushed as the node itself, not as its Body list, so that this
            // branch can recognise it and allow fewer kinds of line.
            if (top is PreloadNode preload)
            {
                if (word == "pending")
                {
                    preload.Body.Add(new PendingNode { Line = line, Text = rest });
                    return;
                }
                if (word != "class") throw new FormatException("a preload block holds only classes");
                var t = ParseTypeHeader(DeclKind.Class, rest, line);
                preload.Body.Add(t);
                stack.Push(t);
                return;
            }
            // The stack holds only type nodes, preload nodes and lists, and the first two have
            // returned or thrown above, so the cast holds. A new kind of block that is pushed as a
            // node needs its own branch before this line.
            var body = (List<Node>)top;
            switch (word)
            {
                case "using":
                    RequireTopLevel(stack, word);
                    file.Usings.Add(Ident(rest, "namespace", dotted: true));
                    return;
                case "binder":
                    RequireTopLevel(stack, word);
                    file.Binder = Ident(rest, "class name", dotted: true);
                    return;
                case "namespace":
                    RequireTopLevel(stack, word);
                    file.WrapNamespace = Ident(rest, "namespace", dotted: true);
                    return;
                case "module":
                {
                    var m = new ModuleNode { Line = line, Name = Ident(rest, "module name", dotted: false) };
                    body.Add(m);
                    stack.Push(m.Body);
                    return;
                }
                case "preload":
                {
                    var p = new PreloadNode { Line = line, Module = Ident(rest, "module name", dotted: false) };
                    body.Add(p);
                    stack.Push(p);
                    return;
                }
                case "class":
                case "static":
                case "enum":
                {
                    var kind = word == "class" ? DeclKind.Class : word == "static" ? DeclKind.Static : DeclKind.Enum;
                    // The node is added and pushed only once its header has parsed. A refused
                    // header opens no block, and the lines below it are read against the enclosing
                    // one.
                    var t = ParseTypeHeader(kind, rest, line);
                    body.Add(t);
                    stack.Push(t);
                    return;
                }
                case "pending":
                    if (rest.Length == 0) throw new FormatException("'pending' needs what it stands for");
                    body.Add(new PendingNode { Line = line, Text = rest });
                    return;
                case "callback":
                {
                    var (name, typeText) = ParseCallback(rest);
                    body.Add(new CallbackNode { Line = line, Name = name, TypeText = typeText });
                    return;
                }
                default:
                    throw new FormatException("unknown line '" + l + "'");
            }
        }

        /// <summary>
        /// Judges by the stack count and not by the type on top, because a module's body is the
        /// same List&lt;Node&gt; type as the table's.
        /// </summary>
        static void RequireTopLevel(Stack<object> stack, string word)
        {
            if (stack.Count != 1) throw new FormatException("'" + word + "' belongs at the top of the table");
        }

        /// <summary>
        /// Peels the optional parts off from the right, so their order in the table is fixed. 'A.B
        /// as C stands for X.Y : D via e' first loses ': D via e' (BaseText D, ViaMember e), then
        /// 'stands for X.Y', then 'as C', which leaves TypeText 'A.B'. Searching for 'as' first
        /// would take the later parts into the script name.
        /// </summary>
        static TypeNode ParseTypeHeader(DeclKind kind, string rest, int line)
        {
            var t = new TypeNode { Line = line, Kind = kind };
            int colon = IndexAtDepth0(rest, ':');
            if (colon >= 0)
            {
                if (kind != DeclKind.Class) throw new FormatException("only a class has a script base");
                t.BaseText = rest.Substring(colon + 1).Trim();
                int viaAt = t.BaseText.IndexOf(" via ", StringComparison.Ordinal);
                if (viaAt >= 0)
                {
                    t.ViaMember = Ident(t.BaseText.Substring(viaAt + 5).Trim(), "member", dotted: false);
                    t.BaseText = t.BaseText.Substring(0, viaAt).Trim();
                }
                if (t.BaseText.Length == 0) throw new FormatException("missing script base after ':'");
                rest = rest.Substring(0, colon).Trim();
            }
            int standsAt = rest.IndexOf(" stands for ", StringComparison.Ordinal);
            if (standsAt >= 0)
            {
                t.StandsFor = Ident(rest.Substring(standsAt + 12).Trim(), "type name", dotted: true);
                rest = rest.Substring(0, standsAt).Trim();
            }
            int asAt = rest.IndexOf(" as ", StringComparison.Ordinal);
            if (asAt >= 0)
            {
                t.ScriptName = Ident(rest.Substring(asAt + 4).Trim(), "script name", dotted: false);
                rest = rest.Substring(0, asAt).Trim();
            }
            // A space here means an unknown word or a leftover part, so a generic type in a header
            // must be written without spaces, as in 'List<int>'.
            if (rest.Length == 0 || rest.IndexOf(' ') >= 0) throw new FormatException("expected one C# type, got '" + rest + "'");
            t.TypeText = rest;
            return t;
        }

        /// <summary>
        /// Serves both the callback lines of a module or table and those inside a type. Only the
        /// presence of the type text is checked here; for an entry, TypeBinding.CallbackCtor later
        /// makes sure that it names a delegate.
        /// </summary>
        static (string name, string typeText) ParseCallback(string rest)
        {
            int eq = rest.IndexOf('=');
            if (eq < 0) throw new FormatException("a callback constructor is written 'callback Name = CallbackType'");
            string name = Ident(rest.Substring(0, eq).Trim(), "callback name", dotted: false);
            string typeText = rest.Substring(eq + 1).Trim();
            if (typeText.Length == 0) throw new FormatException("missing callback type");
            return (name, typeText);
        }

        /// <summary>
        /// Keywords are compared with the whole first word, up to the first space. 'value X' is
        /// therefore an enum value, while 'value(int)' matches no keyword and goes on to
        /// ParseFunction as a function named value.
        /// </summary>
        static Entry ParseEntry(string word, string rest, string l, int line)
        {
            switch (word)
            {
                case "pending":
                    if (rest.Length == 0) throw new FormatException("'pending' needs what it stands for");
                    // The line number makes the name unique, so several pending entries in one
                    // type do not count as duplicates. The colon keeps it apart from declared
                    // names, in which Ident allows no colon.
                    return new PendingEntry { Line = line, Name = "pending:" + line };
                case "__eq": NoRest(rest, word); return new SpecialEntry { Line = line, Name = "__eq", Kind = SpecialKind.Eq };
                case "__tostring": NoRest(rest, word); return new SpecialEntry { Line = line, Name = "__tostring", Kind = SpecialKind.ToString };
                case "IntToEnum": NoRest(rest, word); return new SpecialEntry { Line = line, Name = "IntToEnum", Kind = SpecialKind.IntToEnum };
                // The empty parentheses are part of the word that is compared, so 'Singleton(int)'
                // is not this case and is parsed as an ordinary function.
                case "Singleton()": NoRest(rest, word); return new SpecialEntry { Line = line, Name = "Singleton", Kind = SpecialKind.Singleton };
                case "value": return new ValueEntry { Line = line, Name = Ident(rest, "value name", dotted: false) };
                case "event": return new EventEntry { Line = line, Name = Ident(rest, "event name", dotted: false) };
                case "callback":
                {
                    var (name, typeText) = ParseCallback(rest);
                    return new CallbackEntry { Line = line, Name = name, TypeText = typeText };
                }
                case "var":
                {
                    // The '=' part comes off first and the rest is split at spaces. 'var Pos rw =
                    // position' gives CsName 'position', then the parts 'Pos' and 'rw'; 'var Pos'
                    // alone gives CsName 'Pos' and leaves the access at Default.
                    var v = new VarEntry { Line = line };
                    string body = rest;
                    int eq = body.IndexOf('=');
                    if (eq >= 0)
                    {
                        v.CsName = Ident(body.Substring(eq + 1).Trim(), "C# member", dotted: false);
                        body = body.Substring(0, eq).Trim();
                    }
                    var parts = body.Split(new[] { ' ' }, StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length == 0 || parts.Length > 2) throw new FormatException("a variable is written 'var Name [r|rw|w] [= CsMember]'");
                    v.Name = Ident(parts[0], "variable name", dotted: false);
                    v.Access = parts.Length == 2 ? ParseAccess(parts[1]) : Access.Default;
                    if (v.CsName.Length == 0) v.CsName = v.Name;
                    return v;
                }
                case "manual":
                {
                    var parts = rest.Split(new[] { ' ' }, StringSplitOptions.RemoveEmptyEntries);
                    // The word 'var' in first place turns the line into a variable, so a
                    // hand-written function cannot itself be called var. Without an access word
                    // the variable is read-only.
                    if (parts.Length >= 1 && parts[0] == "var")
                    {
                        if (parts.Length < 2 || parts.Length > 3) throw new FormatException("a hand-written variable is written 'manual var Name [r|rw|w]'");
                        return new ManualEntry
                        {
                            Line = line, IsVar = true, Name = Ident(parts[1], "variable name", dotted: false),
                            Access = parts.Length == 3 ? ParseAccess(parts[2]) : Access.Read,
                        };
                    }
                    if (parts.Length != 1) throw new FormatException("a hand-written function is written 'manual Name'");
                    return new ManualEntry { Line = line, Name = Ident(parts[0], "function name", dotted: false) };
                }
            }
            if (l.StartsWith("this(", StringComparison.Ordinal))
            {
                // Index 4 is the '(' of 'this('. In 'this(int) rw' the match is at 8, so the key
                // is the three characters from 5, 'int', and 'rw' remains as the access.
                int close = MatchParen(l, 4);
                var ix = new IndexerEntry { Line = line, Name = "this", KeyType = l.Substring(5, close - 5).Trim() };
                string after = l.Substring(close + 1).Trim();
                ix.Access = after.Length == 0 ? Access.Read : ParseAccess(after);
                if (ix.KeyType.Length == 0 || ix.KeyType.IndexOf(',') >= 0) throw new FormatException("an indexer takes one key type");
                return ix;
            }
            return ParseFunction(l, line);
        }

        static void NoRest(string rest, string word)
        {
            if (rest.Length > 0) throw new FormatException("nothing may follow '" + word + "'");
        }

        static Access ParseAccess(string s)
        {
            switch (s)
            {
                case "r": return Access.Read;
                case "rw": return Access.ReadWrite;
                case "w": return Access.Write;
                default: throw new FormatException("access is r, rw or w, not '" + s + "'");
            }
        }

        // Name [= CsName] (sig) [-> kind] [from Type] | (sig) [-> kind] ...
        static FunctionEntry ParseFunction(string l, int line)
        {
            // The first '(' ends the names, so text before it is the script name with an optional
            // C# name, and a line without one cannot be a function.
            int open = l.IndexOf('(');
            if (open < 0) throw new FormatException("unknown entry '" + l + "'");
            var f = new FunctionEntry { Line = line };
            string head = l.Substring(0, open).Trim();
            // Searched in the head only; an '=' inside the parentheses belongs to a parameter's
            // default and is left to ParseParam.
            int eq = head.IndexOf('=');
            if (eq >= 0)
            {
                f.Name = Ident(head.Substring(0, eq).Trim(), "function name", dotted: false);
                f.CsName = Ident(head.Substring(eq + 1).Trim(), "C# method", dotted: false);
            }
            else
            {
                f.Name = Ident(head, "function name", dotted: false);
                f.CsName = f.Name;
            }
            int pos = open;
            // Each round starts with pos on a '('. For 'F(int)|(string)' the first round has pos 1
            // and close 5; the tail from 6 has its '|' at 0, so pos moves to 7, the next '('. The
            // check at the end of the loop upholds this, since MatchParen depends on it.
            while (true)
            {
                int close = MatchParen(l, pos);
                var sig = new SignatureText();
                foreach (var p in SplitDepth0(l.Substring(pos + 1, close - pos - 1), ','))
                    sig.Params.Add(ParseParam(p));
                f.Signatures.Add(sig);
                pos = close + 1;
                string tail = l.Substring(pos);
                int bar = IndexAtDepth0(tail, '|');
                string mods = (bar < 0 ? tail : tail.Substring(0, bar)).Trim();
                // FirstWord hands the remainder back through mods, so each round consumes one
                // modifier and the loop ends on empty text. '-> number from T' leaves 'from T'
                // after the first round and nothing after the second.
                while (mods.Length > 0)
                {
                    if (mods.StartsWith("->", StringComparison.Ordinal))
                    {
                        string r = FirstWord(mods.Substring(2).Trim(), out mods);
                        if (r != "number") throw new FormatException("a result is turned only into '-> number', not '" + r + "'");
                        sig.Result = r;
                    }
                    else if (mods.StartsWith("from ", StringComparison.Ordinal))
                    {
                        string t = FirstWord(mods.Substring(5).Trim(), out mods);
                        if (f.FromType != null && f.FromType != t) throw new FormatException("all signatures of a function come from one type");
                        f.FromType = t;
                    }
                    else throw new FormatException("unexpected '" + mods + "'");
                }
                if (bar < 0) break;
                pos += bar + 1;
                while (pos < l.Length && l[pos] == ' ') pos++;
                if (pos >= l.Length || l[pos] != '(') throw new FormatException("'|' must be followed by a signature in parentheses");
            }
            return f;
        }

        /// <summary>
        /// The default is cut off before 'params' is looked for, so Type holds only the type: 'int
        /// = 5' gives Type 'int' and Default '5'. The type text is not examined here; TypeBinding
        /// resolves it against the table's usings.
        /// </summary>
        static ParamText ParseParam(string p)
        {
            p = p.Trim();
            if (p.Length == 0) throw new FormatException("empty parameter");
            var r = new ParamText();
            int eq = IndexAtDepth0(p, '=');
            if (eq >= 0)
            {
                r.Default = p.Substring(eq + 1).Trim();
                if (r.Default.Length == 0) throw new FormatException("missing default value");
                p = p.Substring(0, eq).Trim();
            }
            if (p.StartsWith("params ", StringComparison.Ordinal))
            {
                r.IsParams = true;
                p = p.Substring(7).Trim();
            }
            r.Type = p;
            return r;
        }

        /// <summary>
        /// Returns the index of the ')' that closes the '(' at open, which must really be a '('.
        /// Parentheses inside quotes do not count, so a default such as ")" cannot end the
        /// signature early.
        /// </summary>
        static int MatchParen(string l, int open)
        {
            int depth = 0;
            bool quoted = false;
            for (int i = open; i < l.Length; i++)
            {
                char c = l[i];
                if (c == '"') quoted = !quoted;
                if (quoted) continue;
                if (c == '(') depth++;
                else if (c == ')' && --depth == 0) return i;
            }
            throw new FormatException("unclosed '('");
        }

        /// <summary>
        /// Finds the first wanted character outside quotes and brackets, or gives -1. The three
        /// bracket kinds share one counter and are not matched against each other. In
        /// 'Map&lt;int,int&gt;,bool' the comma at 7 is passed over at depth 1 and the one at 12 is
        /// returned.
        /// </summary>
        internal static int IndexAtDepth0(string s, char wanted)
        {
            int depth = 0;
            bool quoted = false;
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                if (c == '"') quoted = !quoted;
                if (quoted) continue;
                if (c == '<' || c == '(' || c == '[') depth++;
                else if (c == '>' || c == ')' || c == ']') depth--;
                else if (c == wanted && depth == 0) return i;
            }
            return -1;
        }

        /// <summary>
        /// Blank text gives no parts, which is how '()' becomes a signature without parameters.
        /// Otherwise empty parts are kept: 'int,' gives 'int' and an empty string, which ParseParam
        /// refuses as an empty parameter.
        /// </summary>
        internal static List<string> SplitDepth0(string s, char sep)
        {
            var parts = new List<string>();
            if (s.Trim().Length == 0) return parts;
            while (true)
            {
                int at = IndexAtDepth0(s, sep);
                if (at < 0) { parts.Add(s); return parts; }
                parts.Add(s.Substring(0, at));
                s = s.Substring(at + 1);
            }
        }

        /// <summary>
        /// Splits at the first space and trims the rest; without a space the whole text is the word
        /// and rest is empty. A tab does not separate words.
        /// </summary>
        static string FirstWord(string l, out string rest)
        {
            int sp = l.IndexOf(' ');
            if (sp < 0) { rest = ""; return l; }
            rest = l.Substring(sp + 1).Trim();
            return l.Substring(0, sp);
        }

        /// <summary>
        /// Checks the characters only; whether the name exists is settled later against the C#
        /// symbols. Because quotes and backslashes are refused, names that pass can be pasted into
        /// identifiers and string literals of the generated code without escaping.
        /// </summary>
        static string Ident(string s, string what, bool dotted)
        {
            s = s.Trim();
            if (s.Length == 0) throw new FormatException("missing " + what);
            foreach (char c in s)
                if (!(char.IsLetterOrDigit(c) || c == '_' || (dotted && c == '.')))
                    throw new FormatException("'" + s + "' is no valid " + what);
            if (char.IsDigit(s[0])) throw new FormatException("'" + s + "' is no valid " + what);
            return s;
        }
    }

    /// A C# type as a table writes it: a dotted name with generic arguments and array ranks.
    internal sealed class TypeText
    {
        public string Name = "";
        public readonly List<TypeText> Args = new List<TypeText>();
        /// <summary>
        /// Counts '[]' pairs, so 'int[][]' has 2. It is not the number of dimensions of one array;
        /// a form such as 'int[,]' is refused.
        /// </summary>
        public int ArrayRank;

        /// <summary>
        /// The whole text must be one type. Anything ParseAt leaves over is an error, for example
        /// the '.B' in 'A&lt;int&gt;.B', since a name cannot continue after its generic arguments.
        /// </summary>
        public static TypeText Parse(string s)
        {
            int pos = 0;
            var t = ParseAt(s, ref pos);
            if (pos != s.Length) throw new FormatException("unexpected '" + s.Substring(pos) + "' in type '" + s + "'");
            return t;
        }

        /// <summary>
        /// Reads one type from pos and leaves pos behind it, calling itself for generic arguments.
        /// 'List&lt;int[]&gt;[]' gives the name List, one argument (int with ArrayRank 1) and an
        /// ArrayRank of 1 of its own.
        /// </summary>
        static TypeText ParseAt(string s, ref int pos)
        {
            var t = new TypeText();
            var sb = new StringBuilder();
            SkipSpace(s, ref pos);
            while (pos < s.Length && (char.IsLetterOrDigit(s[pos]) || s[pos] == '_' || s[pos] == '.')) sb.Append(s[pos++]);
            t.Name = sb.ToString();
            if (t.Name.Length == 0) throw new FormatException("expected a type name in '" + s + "'");
            SkipSpace(s, ref pos);
            if (pos < s.Length && s[pos] == '<')
            {
                pos++;
                while (true)
                {
                    // The recursive call stops at the first character it cannot use, which must be
                    // the ',' or '>' of this level. An empty argument, as in 'List<>', fails
                    // inside the call because a name is required.
                    t.Args.Add(ParseAt(s, ref pos));
                    SkipSpace(s, ref pos);
                    if (pos < s.Length && s[pos] == ',') { pos++; continue; }
                    if (pos < s.Length && s[pos] == '>') { pos++; break; }
                    throw new FormatException("unclosed '<' in type '" + s + "'");
                }
            }
            SkipSpace(s, ref pos);
            // One '?' is taken, and only before the brackets: 'int?[]' reads like 'int[]', while
            // 'int[]?' leaves the '?' over and is refused.
            if (pos < s.Length && s[pos] == '?') pos++; // nullable annotations say nothing to the binding
            while (pos + 1 < s.Length && s[pos] == '[' && s[pos + 1] == ']')
            {
                t.ArrayRank++;
                pos += 2;
                SkipSpace(s, ref pos);
            }
            SkipSpace(s, ref pos);
            return t;
        }

        static void SkipSpace(string s, ref int pos)
        {
            while (pos < s.Length && s[pos] == ' ') pos++;
        }
    }
}
