/*
 * Checks one type declared in a table against the real C# type and produces the source text of the
 * class that binds it to Lua. Resolve must run first and succeed, since Write relies on the
 * symbols it stores. Write hands each entry to the method for its kind, which looks up the member,
 * appends generated functions to one shared buffer and records their names in the function or
 * variable list; Register is then built from those lists and placed ahead of the buffer. Faults go
 * to the error callback with their table line, and work continues with the next entry.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Kiln.BindGen
{
    /// One declared type: checks every table entry against the C# type and writes its binding class.
    internal sealed class TypeBinding
    {
        /// <summary>
        /// Written with global:: so that the generated code finds the class whatever namespace and
        /// usings surround the binding.
        /// </summary>
        const string Frame = "global::Game.LuaWraps.LuaFrame";

        readonly TypeNode node;
        readonly TableFile file;
        readonly Symbols sym;
        /// <summary>
        /// Gives generated code as text: Check an expression that reads a stack position, Test a
        /// condition on one, Push a statement that hands a value to Lua. A null from Check or Push
        /// means the frame cannot carry the type, so members are probed with dummy positions and
        /// names before their code is written.
        /// </summary>
        readonly Conversions conv;
        /// <summary>
        /// Takes the table line and the message. Reporting does not stop the run, so text from
        /// Write is a complete binding only when nothing was reported.
        /// </summary>
        readonly Action<int, string> error;

        /// <summary>
        /// Null until Resolve has found the type; the writing methods dereference it without a
        /// test.
        /// </summary>
        public INamedTypeSymbol? Type;
        public string WrapName = "";
        public string ScriptName = "";
        public string FullName = "";
        /// <summary>
        /// These two choose the shape of the generated access: an engine object passes through the
        /// frame's Live before use, and a value type is worked on as a copy that a setter must
        /// write back.
        /// </summary>
        bool isEngine, isValue;
        /// <summary>
        /// Null for a value type declared ': none', and also for static libraries and enums, which
        /// have no script base.
        /// </summary>
        ITypeSymbol? scriptBase;
        ISymbol? via; // the member that holds the script base's object, for a base that is no ancestor
        // The full name the frame's messages carry: the type's own, or the one it stands for.
        string MessageName => node.StandsFor ?? FullName;

        /// <summary>
        /// Pairs the name the script sees with the C# method that Register takes the address of.
        /// Filled while the entries are written and read afterwards.
        /// </summary>
        readonly List<(string name, string ident)> functions = new List<(string, string)>();
        /// <summary>
        /// A null getter or setter is registered as null, which is how read-only and write-only
        /// variables are expressed.
        /// </summary>
        readonly List<(string name, string? getter, string? setter)> variables = new List<(string, string?, string?)>();
        // Instance vector variables, which also get a reader of their axes (RegVectorVar): the axis count.
        readonly Dictionary<string, int> vectorAxes = new Dictionary<string, int>();
        // Those of them with a setter of their axes too (objects held by reference only).
        readonly HashSet<string> vectorSetters = new HashSet<string>();
        /// <summary>
        /// Collects the generated methods of the whole class while the entries are processed.
        /// Register is composed separately because its lines are known only after the last entry.
        /// </summary>
        readonly StringBuilder body = new StringBuilder();
        /// <summary>
        /// One set across functions, variables, events and the other kinds, so a variable and a
        /// function of the same type cannot share a script name.
        /// </summary>
        readonly HashSet<string> names = new HashSet<string>();

        public TypeBinding(TypeNode node, TableFile file, Symbols sym, Action<int, string> error)
        {
            this.node = node;
            this.file = file;
            this.sym = sym;
            conv = new Conversions(sym);
            this.error = error;
        }

        string T => Conversions.Name(Type!);

        /// <summary>
        /// Gives the name with namespace, outer types and type arguments but without global::. The
        /// format leaves C# keywords out, so int comes back as System.Int32. It is meant for
        /// messages; code that must compile uses Conversions.Name.
        /// </summary>
        public static string FullNameOf(ITypeSymbol t)
        {
            var f = new SymbolDisplayFormat(
                typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypesAndNamespaces,
                genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters);
            return t.ToDisplayString(f);
        }

        // ---- resolution ------------------------------------------------------------------------

        /// False when the type itself cannot be bound (its entries are then not looked at).
        public bool Resolve()
        {
            // The cast turns a symbol that is no named type, such as an array, into null. In that
            // case resolution may have given no reason, and the message after ?? is used.
            var t = sym.Resolve(node.TypeText, file.Usings, out var why) as INamedTypeSymbol;
            if (t == null) { error(node.Line, why ?? "'" + node.TypeText + "' is no named type"); return false; }
            Type = t;
            isEngine = sym.IsEngineObject(t);
            isValue = t.IsValueType;
            FullName = FullNameOf(t);
            // A generic type's short name lacks its arguments, so List<int> and List<string> would
            // both be called List. The script name tells them apart, here and in WrapName.
            if (t.IsGenericType && node.ScriptName == null) { error(node.Line, "a closed generic type is declared under a script name ('as Name')"); return false; }
            ScriptName = node.ScriptName ?? t.Name;
            // Outer types are inserted at the front while walking outwards, and then the namespace
            // before them. A type Row inside Panel in namespace Game.UI gives 'Game.UI', 'Panel',
            // 'Row' and so the class name Game_UI_Panel_RowWrap.
            var prefix = new List<string>();
            for (var c = t.ContainingType; c != null; c = c.ContainingType) prefix.Insert(0, c.Name);
            var ns = t.ContainingNamespace;
            if (ns != null && !ns.IsGlobalNamespace) prefix.Insert(0, ns.ToDisplayString());
            prefix.Add(ScriptName);
            WrapName = string.Join("_", prefix).Replace('.', '_') + "Wrap";

            // A static library has no case here because it needs nothing beyond the type itself; a
            // base text cannot occur, as the parser refuses ':' on anything but a class.
            switch (node.Kind)
            {
                case DeclKind.Enum:
                    if (t.TypeKind != Microsoft.CodeAnalysis.TypeKind.Enum) { error(node.Line, FullName + " is no enum"); return false; }
                    if (node.ScriptName != null) { error(node.Line, "an enum is declared under its own name"); return false; }
                    break;
                case DeclKind.Class:
                    if (node.BaseText == null) { error(node.Line, "a class names its script base (': Type', ': root' or ': none')"); return false; }
                    // The words root and none name no declared type whose object a member could
                    // hold, so they are turned away before any symbol is looked up.
                    if (node.ViaMember != null && (node.BaseText == "none" || node.BaseText == "root"))
                    {
                        error(node.Line, "'via' names the member that holds a declared script base, not root or none");
                        return false;
                    }
                    // Value types and ': none' require each other: a class cannot use it, and the
                    // next branch refuses a value type with any other base.
                    if (node.BaseText == "none")
                    {
                        if (!isValue) { error(node.Line, "only value types have no script base"); return false; }
                        scriptBase = null;
                    }
                    else if (isValue) { error(node.Line, "a value type has no script base (': none')"); return false; }
                    else if (node.BaseText == "root") scriptBase = sym.ObjectType;
                    else
                    {
                        scriptBase = sym.Resolve(node.BaseText, file.Usings, out why);
                        if (scriptBase == null) { error(node.Line, why ?? "unknown script base"); return false; }
                        if (node.ViaMember != null)
                        {
                            // The first instance member found under that name that can be read
                            // decides. Its type must be the script base or derive from it, because
                            // the generated lambda hands its value on as the base's object.
                            via = Symbols.MembersInChain(t, node.ViaMember)
                                .FirstOrDefault(m => !m.IsStatic && sym.Accessible(m) && (m is IFieldSymbol || m is IPropertySymbol p && !p.IsIndexer && p.GetMethod != null));
                            var held = via is IFieldSymbol vf ? vf.Type : (via as IPropertySymbol)?.Type;
                            if (held == null || !(Symbols.Same(held, scriptBase) || Symbols.DerivesFrom(held, scriptBase)))
                            {
                                error(node.Line, FullName + " has no readable instance member " + node.ViaMember + " holding a " + FullNameOf(scriptBase));
                                return false;
                            }
                            if (Symbols.DerivesFrom(t, scriptBase))
                            {
                                error(node.Line, FullNameOf(scriptBase) + " is an ancestor of " + FullName + "; it needs no 'via'");
                                return false;
                            }
                        }
                        else if (Symbols.Same(scriptBase, t) || !Symbols.DerivesFrom(t, scriptBase))
                        {
                            // Reached for the type itself as well as for an unrelated type, since
                            // a class cannot be its own script base.
                            error(node.Line, FullNameOf(scriptBase) + " is no ancestor of " + FullName);
                            return false;
                        }
                    }
                    break;
            }
            return true;
        }

        // ---- writing -----------------------------------------------------------------------------

        public string Write()
        {
            foreach (var e in node.Entries)
            {
                // The name is taken before the entry is checked, so a second entry of that name
                // counts as a duplicate even when the first was refused.
                if (!names.Add(e.Name)) { error(e.Line, "'" + e.Name + "' is declared twice in " + ScriptName); continue; }
                switch (e)
                {
                    case FunctionEntry f: Function(f); break;
                    case SpecialEntry sp: Special(sp); break;
                    case VarEntry v: Variable(v); break;
                    case EventEntry ev: Event(ev); break;
                    case ValueEntry val: EnumValue(val); break;
                    case IndexerEntry ix: Indexer(ix); break;
                    case CallbackEntry cb: CallbackCtor(cb); break;
                    case PendingEntry _: break;
                    case ManualEntry m:
                        // A hand-written member gets its registration but no generated body. The
                        // names follow the scheme of the generated ones, so 'manual var Hp rw'
                        // needs get_Hp and set_Hp, and a function Foo needs fn_Foo, in another
                        // declaration of the partial class.
                        if (m.IsVar)
                            variables.Add((m.Name, m.Access == Access.Write ? null : "get_" + m.Name, m.Access == Access.Read ? null : "set_" + m.Name));
                        else functions.Add((m.Name, Ident(m.Name)));
                        break;
                }
            }
            // Looks at the names only, so a 'manual __tostring' satisfies the rule as well as the
            // built-in entry. The same goes for IntToEnum on enums.
            if (node.Kind == DeclKind.Class && !names.Contains("__tostring")) error(node.Line, "every class carries __tostring");
            if (node.Kind == DeclKind.Enum && !names.Contains("IntToEnum")) error(node.Line, "every enum carries IntToEnum");

            var sb = new StringBuilder();
            // The angle brackets of a generic type are escaped because the name lands inside an
            // XML documentation comment.
            sb.Append("    /// <summary>Script binding of ").Append(FullName.Replace("<", "&lt;").Replace(">", "&gt;")).Append(" (").Append(file.Stem).Append(".luabind, line ").Append(node.Line).AppendLine(").</summary>");
            // Unsafe because Register takes method addresses and the axis functions use pointers;
            // partial so that hand-written members can be added in another declaration.
            sb.Append("    public static unsafe partial class ").AppendLine(WrapName);
            sb.AppendLine("    {");
            sb.AppendLine("        public static void Register(LuaState L)");
            sb.AppendLine("        {");
            switch (node.Kind)
            {
                case DeclKind.Class:
                    // A value type without a script base passes null here; a class passes the
                    // typeof of its base, also when that base is reached through a member.
                    sb.Append("            L.BeginClass(typeof(").Append(T).Append("), ")
                      .Append(scriptBase == null ? "null" : "typeof(" + Conversions.Name(scriptBase) + ")")
                      .Append(", \"").Append(ScriptName).AppendLine("\");");
                    // Emits a lambda that returns the member holding the base's object. It is
                    // written only for a base declared with 'via'; a real ancestor needs no such
                    // step.
                    if (via != null)
                        sb.Append("            L.RegStandIn(typeof(").Append(T).Append("), o => ((").Append(T).Append(")o).")
                          .Append(via.Name).AppendLine(");");
                    break;
                case DeclKind.Static: sb.Append("            L.BeginStaticLibrary(\"").Append(ScriptName).AppendLine("\");"); break;
                case DeclKind.Enum: sb.Append("            L.BeginEnum(typeof(").Append(T).AppendLine("));"); break;
            }
            foreach (var (name, ident) in functions)
                sb.Append("            L.RegFunction(\"").Append(name).Append("\", &").Append(ident).AppendLine(");");
            foreach (var (name, getter, setter) in variables)
            {
                // Only variables with a getter ever enter vectorAxes, so the getter's address
                // needs no null case here. The setter can still be null, and the axis setter is
                // passed as an extra last argument only when it was generated.
                if (vectorAxes.TryGetValue(name, out int axes))
                    sb.Append("            L.RegVectorVar(\"").Append(name).Append("\", ").Append(axes).Append(", &").Append(getter)
                      .Append(", &axes_").Append(name).Append(", ").Append(setter == null ? "null" : "&" + setter)
                      .Append(vectorSetters.Contains(name) ? ", &axesset_" + name : "").AppendLine(");");
                else
                    sb.Append("            L.RegVar(\"").Append(name).Append("\", ").Append(getter == null ? "null" : "&" + getter)
                      .Append(", ").Append(setter == null ? "null" : "&" + setter).AppendLine(");");
            }
            switch (node.Kind)
            {
                case DeclKind.Class: sb.AppendLine("            L.EndClass();"); break;
                case DeclKind.Static: sb.AppendLine("            L.EndStaticLibrary();"); break;
                case DeclKind.Enum:
                    sb.AppendLine("            L.EndEnum();");
                    // Follows EndEnum, after the enum's functions and values have been registered.
                    sb.Append("            LuaTraits.InstallEnum<").Append(T).AppendLine(">();");
                    break;
            }
            sb.AppendLine("        }");
            // The functions come after Register in the text, which C# permits, since a method may
            // use others declared later in the class.
            sb.Append(body);
            sb.AppendLine("    }");
            return sb.ToString();
        }

        /// <summary>
        /// The prefix keeps a script name from clashing with C# keywords and with other generated
        /// methods: '__eq' becomes meta_eq, and a function called lock becomes fn_lock.
        /// </summary>
        static string Ident(string name) => name.StartsWith("__", StringComparison.Ordinal) ? "meta_" + name.Substring(2) : "fn_" + name;

        // Opens a generated function as two methods: the entry Lua calls holds only the catch, and
        // the body is a method of its own, because the JIT does not inline native calls made inside a
        // try region and a bound call makes several (measured: a fifth of a method call's cost).
        // nilMessage: an instance variable's text for a nil or destroyed object in position 1.
        void Open(string ident, StringBuilder b, string? nilMessage = null)
        {
            // Leaves the body method open after the declaration of s. The caller must append
            // statements that return the number of Lua results, and then the closing brace.
            b.AppendLine();
            b.AppendLine("        [UnmanagedCallersOnly]");
            b.Append("        static int ").Append(ident).AppendLine("(nint L, nint ctx)");
            b.AppendLine("        {");
            // The catch must stay in the entry method: native code calls it directly, and a
            // managed exception may not travel through an UnmanagedCallersOnly method into its
            // caller.
            b.Append("            try { return ").Append(ident).AppendLine("_body(L, ctx); }");
            if (nilMessage == null)
                b.AppendLine("            catch (Exception e) { return new LuaStack(L, ctx).Raise(e); }");
            else
                b.Append("            catch (Exception e) { var s = new LuaStack(L, ctx); return s.Raise(e, s.ToObject(1), \"").Append(nilMessage).AppendLine("\"); }");
            b.AppendLine("        }");
            b.AppendLine();
            b.AppendLine("        [MethodImpl(MethodImplOptions.NoInlining)]");
            b.Append("        static int ").Append(ident).AppendLine("_body(nint L, nint ctx)");
            b.AppendLine("        {");
            b.AppendLine("            var s = new LuaStack(L, ctx);");
        }

        /// <summary>
        /// Reports the fault but does not stop the caller, which still writes the member, so later
        /// faults in the same entry can show up in the same run.
        /// </summary>
        void RequireInstanceAllowed(int line, bool isStatic, string what)
        {
            if (!isStatic && node.Kind != DeclKind.Class) error(line, what + " is an instance member; a static library or enum holds only static ones");
        }

        // ---- functions ---------------------------------------------------------------------------

        sealed class Form
        {
            /// <summary>
            /// A form is one argument list the script may use, together with the C# method it ends
            /// in. One signature with defaults yields several forms of the same method.
            /// </summary>
            public IMethodSymbol Method = null!;
            /// <summary>
            /// For an extension method IsStatic is false although the C# method is static, because
            /// the script passes the object at position 1 as it does for an instance method.
            /// </summary>
            public bool IsStatic, IsCtor, ViaExtension;
            public readonly List<(ITypeSymbol type, bool isParams)> Used = new List<(ITypeSymbol, bool)>();
            /// <summary>
            /// Parameters the script leaves out in this form, with the C# expressions that take
            /// their place after the used arguments.
            /// </summary>
            public readonly List<(ITypeSymbol type, string expr)> Defaults = new List<(ITypeSymbol, string)>();
            public string? Result;
            public bool HasParams => Used.Count > 0 && Used[Used.Count - 1].isParams;
            /// <summary>
            /// The number of stack positions the form takes up, the object at position 1 included:
            /// an instance method with two arguments counts 3, a static one 2.
            /// </summary>
            public int Count => Used.Count + (IsStatic ? 0 : 1);
        }

        /// <summary>
        /// Turns the signatures of one function into forms and then writes a single generated
        /// function that picks among them. A refused signature is reported and skipped, so the
        /// others are still checked.
        /// </summary>
        void Function(FunctionEntry f)
        {
            bool isCtor = f.Name == "New";
            INamedTypeSymbol? from = null;
            if (f.FromType != null)
            {
                if (isCtor) { error(f.Line, "constructors come from the type itself"); return; }
                from = sym.Resolve(f.FromType, file.Usings, out var why) as INamedTypeSymbol;
                if (from == null) { error(f.Line, why ?? "unknown type " + f.FromType); return; }
            }
            var forms = new List<Form>();
            foreach (var sig in f.Signatures)
            {
                var types = new List<ITypeSymbol>();
                bool ok = true;
                // Defaults must be trailing because forms are made by cutting parameters off the
                // end; a required one behind a default could not be cut off.
                bool seenDefault = false;
                foreach (var p in sig.Params)
                {
                    var pt = sym.Resolve(p.Type, file.Usings, out var why);
                    if (pt == null) { error(f.Line, why ?? "unknown type " + p.Type); ok = false; break; }
                    if (p.Default != null) seenDefault = true;
                    else if (seenDefault) { error(f.Line, "only trailing parameters have defaults"); ok = false; break; }
                    // Compares object identity, not content, so two parameters of the same type
                    // are still told apart.
                    if (p.IsParams && p != sig.Params[sig.Params.Count - 1]) { error(f.Line, "only the last parameter is a params list"); ok = false; break; }
                    types.Add(pt);
                }
                if (!ok) continue;
                var method = FindMethod(f, sig, types, isCtor, from);
                if (method == null) continue;
                // With 'from', the method is static in C# but takes the object as its first
                // argument, so the script form is an instance one. Constructors take no object and
                // count as static.
                bool isStatic = isCtor || method.IsStatic && from == null;
                RequireInstanceAllowed(f.Line, isStatic, f.Name);
                // A signature with k defaults stands for the k + 1 script forms that leave out 0..k of them.
                int required = sig.Params.Count(p => p.Default == null);
                // For '(float, float = 0, bool = true)' required is 1, so used runs over 1, 2 and
                // 3. That makes a form with one argument and defaults 0 and true, one with two
                // arguments and default true, and one with all three and no default.
                for (int used = required; used <= sig.Params.Count; used++)
                {
                    var form = new Form { Method = method, IsStatic = isStatic, IsCtor = isCtor, ViaExtension = from != null, Result = sig.Result };
                    for (int i = 0; i < sig.Params.Count; i++)
                    {
                        if (i < used) form.Used.Add((types[i], sig.Params[i].IsParams));
                        else form.Defaults.Add((types[i], sig.Params[i].Default!));
                    }
                    forms.Add(form);
                }
                // The plain push of the result was tested in FindMethod; this tests the push with
                // the requested conversion, which not each result type has.
                if (sig.Result != null && conv.Push(method.ReturnType, "r", sig.Result) == null)
                    error(f.Line, "'-> number' needs a numeric result, " + method.Name + " returns " + method.ReturnType.ToDisplayString());
            }
            // Each signature was refused and has been reported already, so nothing is registered
            // under the name.
            if (forms.Count == 0) return;
            // Two such forms could not be told apart at run time. It also catches overlap made by
            // defaults: '(int)' and '(int, int = 0)' both produce a form with a single int.
            // Whether a parameter is a params list plays no part in the comparison.
            for (int i = 0; i < forms.Count; i++)
                for (int j = i + 1; j < forms.Count; j++)
                    if (forms[i].Count == forms[j].Count && forms[i].Used.Select(u => u.type).SequenceEqual(forms[j].Used.Select(u => u.type), SymbolEqualityComparer.Default))
                        error(f.Line, f.Name + " has two forms with the same arguments");
            string ident = Ident(f.Name);
            functions.Add((f.Name, ident));
            WriteFunction(f, ident, forms, isCtor);
        }

        /// <summary>
        /// Finds the C# member that fits a signature exactly and makes sure the frame can carry its
        /// arguments and result. Returns null after reporting a fault, so callers need not report
        /// again.
        /// </summary>
        IMethodSymbol? FindMethod(FunctionEntry f, SignatureText sig, List<ITypeSymbol> types, bool isCtor, INamedTypeSymbol? from)
        {
            IEnumerable<IMethodSymbol> candidates;
            // Constructors come from the type alone, extension methods from the static methods of
            // the 'from' type itself, and other methods from the type and its ancestors. The
            // filter on Ordinary keeps property accessors and operators out.
            if (isCtor) candidates = Type!.InstanceConstructors;
            else if (from != null) candidates = from.GetMembers(f.CsName).OfType<IMethodSymbol>().Where(m => m.IsStatic);
            else candidates = Symbols.MembersInChain(Type!, f.CsName).OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Ordinary);
            // An extension method has the extended object as parameter 0, which the table does not
            // write, so the declared types are compared from parameter 1 on.
            int offset = from != null ? 1 : 0;
            foreach (var m in candidates)
            {
                if (!sym.Accessible(m) || m.Parameters.Length != types.Count + offset || m.IsGenericMethod) continue;
                // The first parameter may be a base class or an interface of the bound type, while
                // the declared parameters below must match exactly.
                if (offset == 1 && !Assignable(Type!, m.Parameters[0].Type)) continue;
                bool match = true;
                for (int i = 0; i < types.Count && match; i++)
                {
                    var p = m.Parameters[i + offset];
                    // No implicit conversion is considered: a table that says int does not find a
                    // method taking long. Parameters passed by ref, out or in do not match at all.
                    match = Symbols.Same(p.Type, types[i]) && p.IsParams == sig.Params[i].IsParams && p.RefKind == RefKind.None;
                }
                if (!match) continue;
                // The signature has matched by now, so a missing conversion ends the search with
                // its own message and does not lead on to the next candidate. The position "2" is
                // a dummy; only whether the answer is null counts here.
                for (int i = 0; i < types.Count; i++)
                    if (conv.Check(types[i], "2", sig.Params[i].IsParams, false) == null)
                    {
                        error(f.Line, "the frame has no conversion for a " + (sig.Params[i].IsParams ? "params " : "") + types[i].ToDisplayString() + " argument");
                        return null;
                    }
                if (!m.ReturnsVoid && !isCtor && conv.Push(m.ReturnType, "r", null) == null)
                {
                    error(f.Line, "the frame has no push for a " + m.ReturnType.ToDisplayString() + " result");
                    return null;
                }
                return m;
            }
            // For an extension method the bound type is listed first, so the message shows the
            // full parameter list that was looked for, for example 'Ext has no method Foo(Unit,
            // int)'.
            string where = isCtor ? FullName + " has no constructor" : (from != null ? FullNameOf(from) : FullName) + " has no method " + f.CsName;
            error(f.Line, where + "(" + string.Join(", ", (from != null ? new[] { FullName } : new string[0]).Concat(types.Select(t => t.ToDisplayString()))) + ")");
            return null;
        }

        /// <summary>
        /// Interfaces need their own test because following base classes does not lead to them.
        /// </summary>
        static bool Assignable(ITypeSymbol from, ITypeSymbol to) =>
            Symbols.DerivesFrom(from, to) || from.AllInterfaces.Any(i => Symbols.Same(i, to));

        void WriteFunction(FunctionEntry f, string ident, List<Form> forms, bool isCtor)
        {
            var b = body;
            Open(ident, b);
            // Holds only when New() is the sole form; with further constructors the empty one
            // takes part in the choice by count below.
            bool valueDefault = isCtor && isValue && forms.Count == 1 && forms[0].Used.Count == 0;
            if (valueDefault)
            {
                // A value type's New() pushes the default value whatever it is given.
                b.Append("                s.PushValue<").Append(T).AppendLine(">(default);");
                b.AppendLine("                return 1;");
            }
            else if (forms.Count == 1 && !forms[0].HasParams && !isCtor)
            {
                // With one fixed form the count check does the whole job of choosing, and the
                // frame reports a wrong count. The number includes the object at position 1.
                b.Append("                s.CheckArgCount(").Append(forms[0].Count).AppendLine(");");
                WriteForm(b, forms[0], "                ", typeTested: false);
            }
            else if (forms.Count == 1 && forms[0].HasParams)
            {
                // No count check is written, since a params list accepts any number of further
                // arguments; missing leading ones are left to the argument checks.
                WriteForm(b, forms[0], "                ", typeTested: false);
            }
            else
            {
                // A constructor of one form also answers any other count with its own message.
                b.AppendLine("                int count = s.ArgCount;");
                // Exact counts first in table order; a params form takes what is left.
                foreach (var form in forms.Where(x => !x.HasParams))
                {
                    // Type tests are written only when another fixed form has the same count. Each
                    // form's code ends in a return, so the first one whose tests pass wins and the
                    // order in the table matters.
                    bool shared = forms.Any(o => o != form && !o.HasParams && o.Count == form.Count);
                    b.Append("                if (count == ").Append(form.Count);
                    if (shared)
                    {
                        // The object at position 1 is not tested; arguments start at position 2
                        // for an instance form and at 1 otherwise.
                        int first = form.IsStatic ? 1 : 2;
                        for (int i = 0; i < form.Used.Count; i++)
                            b.Append(" && ").Append(conv.Test(form.Used[i].type, (first + i).ToString()));
                    }
                    b.AppendLine(")");
                    b.AppendLine("                {");
                    WriteForm(b, form, "                    ", typeTested: shared);
                    b.AppendLine("                }");
                }
                foreach (var form in forms.Where(x => x.HasParams))
                {
                    // One less than the count because the params list may be empty: a static
                    // '(string, params int[])' counts 2 and accepts one argument or more. Types
                    // are not tested here, so of several params forms the first that has enough
                    // arguments is taken.
                    b.Append("                if (count >= ").Append(form.Count - 1).AppendLine(")");
                    b.AppendLine("                {");
                    WriteForm(b, form, "                    ", typeTested: false);
                    b.AppendLine("                }");
                }
                b.Append("                return s.RaiseError(\"").Append(isCtor ? "invalid arguments to ctor method: " : "invalid arguments to method: ")
                  .Append(MessageName).Append('.').Append(f.Name).AppendLine("\");");
            }
            b.AppendLine("        }");
        }

        /// <summary>
        /// Writes the statements of one form: fetch the object, read the arguments into a0, a1 and
        /// so on, call, push the result, return its count. With typeTested the argument's type was
        /// already tested by the condition around this code, and conv.Check is told so.
        /// </summary>
        void WriteForm(StringBuilder b, Form form, string ind, bool typeTested)
        {
            int first = form.IsStatic ? 1 : 2;
            if (!form.IsStatic)
                b.Append(ind).Append("var obj = ").Append(isValue ? "s.CheckValue<" + T + ">(1)" : "s.CheckObject<" + T + ">(1)").AppendLine(";");
            var args = new List<string>();
            for (int i = 0; i < form.Used.Count; i++)
            {
                var (t, isParams) = form.Used[i];
                b.Append(ind).Append("var a").Append(i).Append(" = ").Append(conv.Check(t, (first + i).ToString(), isParams, typeTested)).AppendLine(";");
                args.Add("a" + i);
            }
            // The cast gives the default the exact type of the parameter, so the C# compiler picks
            // the overload found by FindMethod: a default of 1 for a float parameter could
            // otherwise select an overload that takes int.
            foreach (var (t, expr) in form.Defaults) args.Add("(" + Conversions.Name(t) + ")(" + expr + ")");
            // Live is part of the call expression and so runs after the arguments were read; a bad
            // argument is therefore reported before a destroyed object. The '!' only quiets the
            // compiler and does no check at run time.
            string target = isValue ? "obj" : isEngine ? Frame + ".Live(obj)" : "obj!";
            string call;
            if (form.IsCtor) call = "new " + T + "(" + string.Join(", ", args) + ")";
            else if (form.ViaExtension) call = Conversions.Name(form.Method.ContainingType) + "." + form.Method.Name + "(" + string.Join(", ", new[] { target }.Concat(args)) + ")";
            else if (form.IsStatic) call = Conversions.Name(form.Method.ContainingType) + "." + form.Method.Name + "(" + string.Join(", ", args) + ")";
            else call = target + "." + form.Method.Name + "(" + string.Join(", ", args) + ")";
            if (form.IsCtor)
            {
                // A new value type is pushed by value with its type spelled out, a class instance
                // as an object.
                b.Append(ind).Append(isValue ? "s.PushValue<" + T + ">(" : "s.PushObject(").Append(call).AppendLine(");");
                b.Append(ind).AppendLine("return 1;");
            }
            else if (form.Method.ReturnsVoid)
            {
                b.Append(ind).Append(call).AppendLine(";");
                b.Append(ind).AppendLine("return 0;");
            }
            else
            {
                b.Append(ind).Append("var r = ").Append(call).AppendLine(";");
                // Uses the conversion asked for in the table, if any; the method's own return type
                // decides otherwise.
                b.Append(ind).AppendLine(conv.Push(form.Method.ReturnType, "r", form.Result));
                b.Append(ind).AppendLine("return 1;");
            }
        }

        // ---- special functions ---------------------------------------------------------------

        void Special(SpecialEntry sp)
        {
            // Kinds that can be refused are checked before Open, because Open already appends text
            // and a later return would leave a half-written method in the buffer. A refused one is
            // also not registered.
            string ident = Ident(sp.Name);
            var b = body;
            switch (sp.Kind)
            {
                case SpecialKind.Eq:
                    Open(ident, b);
                    // Both comparisons live in the frame; which one is called is fixed at
                    // generation time by whether the type is an engine object.
                    if (isEngine) b.AppendLine("            return " + Frame + ".EngineEquals(s);");
                    else b.AppendLine("            return " + Frame + ".ValueEquals(s);");
                    b.AppendLine("        }");
                    break;
                case SpecialKind.ToString:
                    if (node.Kind != DeclKind.Class) { error(sp.Line, "only a class carries __tostring"); return; }
                    Open(ident, b);
                    b.AppendLine("            return " + Frame + ".ToText(s);");
                    b.AppendLine("        }");
                    break;
                case SpecialKind.IntToEnum:
                    if (node.Kind != DeclKind.Enum) { error(sp.Line, "only an enum carries IntToEnum"); return; }
                    Open(ident, b);
                    // Any number becomes a value of the enum, named or not; a non-number gives 0.
                    string under = Conversions.Name(Type!.EnumUnderlyingType!);
                    // The number goes through the enum's underlying type first, so for an enum
                    // based on byte the generated cast is to byte and then to the enum.
                    b.Append("                s.Push<").Append(T).Append(">((").Append(T).Append(")(").Append(under).AppendLine(")s.ToNumber(1));");
                    b.AppendLine("                return 1;");
                    b.AppendLine("        }");
                    break;
                case SpecialKind.Singleton:
                {
                    // Searches the ancestors too, so a singleton property inherited from a base
                    // class is found. The generated code then names the type that declares it, not
                    // the bound one.
                    var prop = Symbols.MembersInChain(Type!, "Singleton").OfType<IPropertySymbol>().FirstOrDefault(p => p.IsStatic && p.GetMethod != null && sym.Accessible(p));
                    if (prop == null) { error(sp.Line, FullName + " has no static property Singleton"); return; }
                    Open(ident, b);
                    b.AppendLine("                s.CheckArgCount(0);");
                    b.Append("                ").AppendLine(conv.Push(prop.Type, Conversions.Name(prop.ContainingType) + ".Singleton", null));
                    b.AppendLine("                return 1;");
                    b.AppendLine("        }");
                    break;
                }
            }
            functions.Add((sp.Name, ident));
        }

        /// <summary>
        /// Registers a function that builds a callback of the given delegate type. The type is
        /// fixed in the generated code, so the script passes no type.
        /// </summary>
        void CallbackCtor(CallbackEntry cb)
        {
            var t = sym.Resolve(cb.TypeText, file.Usings, out var why);
            if (t == null) { error(cb.Line, why ?? "unknown type"); return; }
            if (!sym.IsDelegate(t)) { error(cb.Line, t.ToDisplayString() + " is no callback type"); return; }
            string ident = Ident(cb.Name);
            Open(ident, body);
            body.Append("            return ").Append(Frame).Append(".ConstructCallback(s, typeof(").Append(Conversions.Name(t)).AppendLine("));");
            body.AppendLine("        }");
            functions.Add((cb.Name, ident));
        }

        // ---- variables ---------------------------------------------------------------------------

        void Variable(VarEntry v)
        {
            // Takes the first accessible field or property of that name in the type and its
            // ancestors. Indexers are left out; they have an entry kind of their own.
            ISymbol? member = Symbols.MembersInChain(Type!, v.CsName)
                .FirstOrDefault(m => (m is IFieldSymbol || m is IPropertySymbol p && !p.IsIndexer) && sym.Accessible(m));
            if (member == null) { error(v.Line, FullName + " has no field or property " + v.CsName); return; }
            ITypeSymbol type;
            bool canGet, canSet, isStatic = member.IsStatic;
            if (member is IFieldSymbol fld)
            {
                type = fld.Type;
                canGet = true;
                // Constants and readonly fields can be read but not assigned, so 'rw' on them is
                // refused below and the default access becomes read-only.
                canSet = !fld.IsReadOnly && !fld.IsConst;
            }
            else
            {
                var p = (IPropertySymbol)member;
                type = p.Type;
                canGet = p.GetMethod != null && sym.Accessible(p.GetMethod);
                // An init-only setter counts as no setter, because the generated assignment stands
                // outside an object initializer and would not compile.
                canSet = p.SetMethod != null && sym.Accessible(p.SetMethod) && !p.SetMethod.IsInitOnly;
            }
            // Without an access word the setter alone decides. A property that can only be written
            // becomes ReadWrite here and is refused in the next line with the advice to declare it
            // 'w'.
            var access = v.Access == Access.Default ? (canSet ? Access.ReadWrite : Access.Read) : v.Access;
            if (access != Access.Write && !canGet) { error(v.Line, v.CsName + " cannot be read; declare it 'w'"); return; }
            if (access != Access.Read && !canSet) { error(v.Line, v.CsName + " cannot be written; declare it 'r'"); return; }
            RequireInstanceAllowed(v.Line, isStatic, v.Name);
            // Both directions are required whatever the access, so a read-only variable also needs
            // a type the frame can read from the stack.
            if (conv.Push(type, "v", null) == null || conv.Check(type, "2", false, false) == null)
            {
                error(v.Line, "the frame has no conversion for a " + type.ToDisplayString() + " variable");
                return;
            }
            string? getter = access == Access.Write ? null : "get_" + v.Name;
            string? setter = access == Access.Read ? null : "set_" + v.Name;
            // A static member is reached through the type that declares it, an instance member
            // through the local obj that WriteFetch declares in the generated body.
            string member_ = isStatic ? Conversions.Name(member.ContainingType) + "." + member.Name : "obj." + member.Name;
            if (getter != null) WriteGetter(getter, v.Name, isStatic, conv.Push(type, member_, null)!);
            // Null for types that are no vectors, for static members and for write-only ones,
            // which then get the ordinary accessors alone.
            var axisNames = getter != null && !isStatic ? sym.VectorAxes(type) : null;
            if (axisNames != null)
            {
                WriteAxesGetter(v.Name, member.Name, axisNames);
                // Write decides by this entry between RegVectorVar and RegVar, so it may be set
                // only when the axis reader has really been generated.
                vectorAxes[v.Name] = axisNames.Length;
                // A value type's setter writes the changed value back into the script's: no fast path.
                if (setter != null && !isValue)
                {
                    WriteAxesSetter(v.Name, member.Name, Conversions.Name(type), axisNames.Length);
                    vectorSetters.Add(v.Name);
                }
            }
            // The value to assign is at position 2 of the stack, behind the object at position 1.
            if (setter != null) WriteSetter(setter, v.Name, isStatic, member_ + " = " + conv.Check(type, "2", false, false) + ";");
            variables.Add((v.Name, getter, setter));
        }

        // An instance variable reports a nil or destroyed object with its own literal message.
        void WriteGetter(string ident, string name, bool isStatic, string push)
        {
            var b = body;
            // A static variable has no object at position 1 to blame, so its failures are raised
            // without the nil text.
            Open(ident, b, isStatic ? null : "attempt to index " + name + " on a nil value");
            if (!isStatic) WriteFetch(b);
            b.Append("                ").AppendLine(push);
            b.AppendLine("                return 1;");
            b.AppendLine("        }");
        }

        // An instance vector variable also gets a reader of its axes for the frame's fast path
        // (RegVectorVar): called through the FFI with the handle's payload, so it touches no Lua
        // state and raises nothing; 0 sends the script to the usual getter, which reports the fault.
        void WriteAxesGetter(string name, string member, string[] axes)
        {
            // The caller must have made sure that the variable has a readable instance member and
            // that axes names its parts in order; element i of the buffer receives axes[i].
            var b = OpenAxesFunction("axes_" + name);
            b.AppendLine("            try");
            b.AppendLine("            {");
            b.Append("                if (!(LuaState.FromContext(ctx).HandleObject(handle) is ").Append(T).AppendLine(" o)) return 0;");
            // The member is read once into v and the axes are taken from that copy, so a
            // property's getter runs once and the axes belong to the same value.
            b.Append("                var v = ").Append(isEngine ? Frame + ".Live(o)" : "o").Append(".").Append(member).AppendLine(";");
            for (int i = 0; i < axes.Length; i++)
                b.Append("                axes[").Append(i).Append("] = v.").Append(axes[i]).AppendLine(";");
            b.AppendLine("                return 1;");
            b.AppendLine("            }");
            b.AppendLine("            catch (Exception) { return 0; }");
            b.AppendLine("        }");
        }

        // And its setter of axes (RegVectorVar): 0 for anything but a live object of the type, before
        // anything changed, so the usual setter reports it; a failure of the member itself is held
        // for the script error (-1), never set twice.
        void WriteAxesSetter(string name, string member, string vectorType, int count)
        {
            var b = OpenAxesFunction("axesset_" + name);
            b.AppendLine("            var st = LuaState.FromContext(ctx);");
            // This test stands outside the try, so a destroyed engine object is recognised by its
            // flag and not through Live, whose exception would have no handler here.
            b.Append("            if (!(st.HandleObject(handle) is ").Append(T).Append(" o)").Append(isEngine ? " || o.IsDestroyed" : "").AppendLine(") return 0;");
            b.Append("            var v = new ").Append(vectorType).Append("(");
            // The buffer holds doubles and the vector's constructor takes floats, hence the casts.
            // For three axes the line reads new V((float)axes[0], (float)axes[1], (float)axes[2]).
            for (int i = 0; i < count; i++) b.Append(i > 0 ? ", " : "").Append("(float)axes[").Append(i).Append("]");
            b.AppendLine(");");
            b.AppendLine("            try");
            b.AppendLine("            {");
            b.Append("                o.").Append(member).AppendLine(" = v;");
            b.AppendLine("                return 1;");
            b.AppendLine("            }");
            // The assignment may have had an effect before it threw, so the answer is -1 and not
            // 0, which would send the script through the ordinary setter and run the member again.
            b.AppendLine("            catch (Exception e) { st.HoldError(e); return -1; }");
            b.AppendLine("        }");
        }

        // The head of a function the frame calls through the FFI with a handle's payload and the axes.
        StringBuilder OpenAxesFunction(string ident)
        {
            // Unlike Open, this writes a single method without wrapper or catch. Each caller must
            // therefore handle exceptions itself and add the closing brace. The buffer serves for
            // output in the reader and for input in the setter.
            var b = body;
            b.AppendLine();
            b.AppendLine("        [UnmanagedCallersOnly]");
            b.Append("        static int ").Append(ident).AppendLine("(nint ctx, void* handle, double* axes)");
            b.AppendLine("        {");
            return b;
        }

        void WriteSetter(string ident, string name, bool isStatic, string assign)
        {
            var b = body;
            Open(ident, b, isStatic ? null : "attempt to index " + name + " on a nil value");
            // The fetch comes before the assignment, so a nil object is reported before the new
            // value is converted.
            if (!isStatic) WriteFetch(b);
            b.Append("                ").AppendLine(assign);
            // A value type held by the script is changed in place: the new value goes back to position 1.
            if (!isStatic && isValue) b.AppendLine("                s.WriteBack(1, obj);");
            // A setter leaves nothing on the Lua stack for the script, so its result count is 0.
            b.AppendLine("                return 0;");
            b.AppendLine("        }");
        }

        /// <summary>
        /// Writes the declaration of obj, the local on which the instance code of getters, setters
        /// and events depends. Failures are thrown, and the catch written by Open turns them into
        /// the variable's nil message.
        /// </summary>
        void WriteFetch(StringBuilder b)
        {
            if (isValue)
            {
                b.AppendLine("                var o = s.ToObject(1);");
                // Unboxing makes a copy, and that is why a setter needs WriteBack afterwards. A
                // nil object fails here, as unboxing null throws NullReferenceException.
                b.Append("                var obj = (").Append(T).AppendLine(")o;");
            }
            else
            {
                b.Append("                var o = s.ObjectFor<").Append(T).AppendLine(">(1);");
                b.Append("                var obj = ").Append(isEngine ? Frame + ".Live(o)" : "o").AppendLine(";");
            }
            // The explicit test raises the fault before the statement that follows evaluates
            // anything. Engine objects go through Live and value types through the unboxing, so
            // neither needs it.
            if (!isValue && !isEngine) b.AppendLine("                if (obj == null) throw new NullReferenceException();");
        }

        /// <summary>
        /// An event appears to the script as a variable whose read yields an event object. For 'x.E
        /// = x.E + f' the getter makes the object, '+' records an addition with f, and the setter
        /// carries it out with +=.
        /// </summary>
        void Event(EventEntry ev)
        {
            var e = Symbols.MembersInChain(Type!, ev.Name).OfType<IEventSymbol>().FirstOrDefault(x => sym.Accessible(x));
            if (e == null) { error(ev.Line, FullName + " has no event " + ev.Name); return; }
            RequireInstanceAllowed(ev.Line, e.IsStatic, ev.Name);
            string d = Conversions.Name(e.Type);
            string owner = e.IsStatic ? Conversions.Name(e.ContainingType) : "obj";
            var b = body;
            Open("get_" + ev.Name, b);
            // Every read makes a new event object; + and - on it record what the assignment does.
            b.Append("                s.PushEvent(typeof(").Append(d).AppendLine("));");
            b.AppendLine("                return 1;");
            b.AppendLine("        }");
            // Only the setter needs the object and its nil message; the getter makes its event
            // object from the delegate type alone.
            Open("set_" + ev.Name, b, e.IsStatic ? null : "attempt to index " + ev.Name + " on a nil value");
            if (!e.IsStatic) WriteFetch(b);
            string full = MessageName + "." + ev.Name;
            // Assigning anything but an event object is refused, so a script cannot replace the
            // list of handlers with a plain function or nil.
            b.Append("                var ev = s.ToObject(2) as LuaEventObject ?? throw new LuaArgumentException(\"The event '").Append(full)
              .Append("' can only appear on the left hand side of += or -= when used outside of the type '").Append(MessageName).AppendLine("'\");");
            // The cast brings the stored callback to the event's own delegate type. An event
            // object on which neither operation was recorded changes nothing.
            b.Append("                if (ev.Op == LuaEventOp.Add) ").Append(owner).Append('.').Append(e.Name).Append(" += (").Append(d).AppendLine(")ev.Callback;");
            b.Append("                else if (ev.Op == LuaEventOp.Remove) ").Append(owner).Append('.').Append(e.Name).Append(" -= (").Append(d).AppendLine(")ev.Callback;");
            b.AppendLine("                return 0;");
            b.AppendLine("        }");
            variables.Add((ev.Name, "get_" + ev.Name, "set_" + ev.Name));
        }

        void EnumValue(ValueEntry val)
        {
            if (node.Kind != DeclKind.Enum) { error(val.Line, "values belong to enums; use 'var'"); return; }
            // The named values of an enum are constant fields; the filter keeps other fields out.
            var f = Type!.GetMembers(val.Name).OfType<IFieldSymbol>().FirstOrDefault(x => x.IsConst);
            if (f == null) { error(val.Line, FullName + " has no value " + val.Name); return; }
            var b = body;
            Open("get_" + val.Name, b);
            b.Append("            s.Push<").Append(T).Append(">(").Append(T).Append('.').Append(f.Name).AppendLine(");");
            b.AppendLine("            return 1;");
            b.AppendLine("        }");
            // No setter is registered, since the value is a constant.
            variables.Add((val.Name, "get_" + val.Name, null));
        }

        /// <summary>
        /// Works in two stages: reading the variable 'this' gives an indexer object tied to the
        /// instance, and that object calls this_get or this_set. Since the entry's name is fixed, a
        /// type can declare one indexer.
        /// </summary>
        void Indexer(IndexerEntry ix)
        {
            var key = sym.Resolve(ix.KeyType, file.Usings, out var why);
            if (key == null) { error(ix.Line, why ?? "unknown key type"); return; }
            // Roslyn names indexers 'this[]'. The key type must be exactly the declared one, which
            // selects among overloaded indexers.
            var p = Symbols.MembersInChain(Type!, "this[]").OfType<IPropertySymbol>()
                .FirstOrDefault(x => x.IsIndexer && x.Parameters.Length == 1 && Symbols.Same(x.Parameters[0].Type, key) && sym.Accessible(x));
            if (p == null) { error(ix.Line, FullName + " has no indexer [" + key.ToDisplayString() + "]"); return; }
            if (node.Kind != DeclKind.Class || isValue) { error(ix.Line, "an indexer belongs to a class"); return; }
            // True for 'w' as well as 'rw'. The getter is generated in both cases, so even an
            // indexer declared 'w' must have one.
            bool write = ix.Access != Access.Read;
            if (write && (p.SetMethod == null || !sym.Accessible(p.SetMethod))) { error(ix.Line, "the indexer cannot be written; declare it 'r'"); return; }
            if (p.GetMethod == null || conv.Check(key, "2", false, false) == null || conv.Push(p.Type, "v", null) == null)
            {
                error(ix.Line, "the frame has no conversion for this indexer");
                return;
            }
            var b = body;
            Open("get_this", b);
            // Hands over the addresses of the two functions below, with null in place of the
            // setter when the indexer is read-only.
            b.Append("                s.PushIndexer(1, &this_get, ").Append(write ? "&this_set" : "null").AppendLine(");");
            b.AppendLine("                return 1;");
            b.AppendLine("        }");
            Open("this_get", b);
            // Two arguments: the object at position 1 and the key at position 2. The setter takes
            // the new value as a third.
            b.AppendLine("                s.CheckArgCount(2);");
            b.Append("                var obj = ").Append(isEngine ? Frame + ".Live(s.CheckObject<" + T + ">(1))" : "s.CheckObject<" + T + ">(1)!").AppendLine(";");
            b.Append("                ").AppendLine(conv.Push(p.Type, "obj[" + conv.Check(key, "2", false, false) + "]", null));
            b.AppendLine("                return 1;");
            b.AppendLine("        }");
            if (write)
            {
                // Up to here only reading the element type was tested; writing needs the opposite
                // conversion, from stack position 3.
                if (conv.Check(p.Type, "3", false, false) == null) { error(ix.Line, "the frame has no conversion for this indexer"); return; }
                Open("this_set", b);
                b.AppendLine("                s.CheckArgCount(3);");
                b.Append("                var obj = ").Append(isEngine ? Frame + ".Live(s.CheckObject<" + T + ">(1))" : "s.CheckObject<" + T + ">(1)!").AppendLine(";");
                b.Append("                obj[").Append(conv.Check(key, "2", false, false)).Append("] = ").Append(conv.Check(p.Type, "3", false, false)).AppendLine(";");
                b.AppendLine("                return 0;");
                b.AppendLine("        }");
            }
            // Registered without a setter because the script does not assign 'this' itself; writes
            // to elements go through the function given to PushIndexer.
            variables.Add(("this", "get_this", null));
        }
    }
}
