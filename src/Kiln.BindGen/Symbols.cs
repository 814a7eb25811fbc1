/*
 * Looks up, once per compilation, the types that need special treatment, and answers questions
 * about them. It also turns type names written as text into symbols: Resolve parses the text,
 * resolves type arguments recursively, and lets FindNamed and FindMetadata try the possible
 * metadata names. Failures come back as null with a message, not as exceptions. Types are compared
 * with Roslyn's default symbol comparer throughout.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Kiln.BindGen
{
    /// The compilation's types the frame treats specially, and the resolution of table type names.
    internal sealed class Symbols
    {
        public readonly Compilation Compilation;
        /// <summary>
        /// Those looked up by metadata name are null when the compilation does not provide the
        /// type, so test them before use. ObjectType and StringType come from GetSpecialType
        /// instead.
        /// </summary>
        public readonly INamedTypeSymbol? EngineObject, LuaFunction, LuaTable, LuaRef, TypeType, DelegateType, ObjectType, StringType;
        readonly HashSet<ISymbol> vectors = new HashSet<ISymbol>(SymbolEqualityComparer.Default);

        /// <summary>
        /// C# keywords are no metadata names and need this table. Decimal is not in it, so a table
        /// has to write System.Decimal, or Decimal with System among the usings.
        /// </summary>
        static readonly Dictionary<string, SpecialType> Keywords = new Dictionary<string, SpecialType>
        {
            ["object"] = SpecialType.System_Object, ["string"] = SpecialType.System_String, ["bool"] = SpecialType.System_Boolean,
            ["byte"] = SpecialType.System_Byte, ["sbyte"] = SpecialType.System_SByte, ["short"] = SpecialType.System_Int16,
            ["ushort"] = SpecialType.System_UInt16, ["int"] = SpecialType.System_Int32, ["uint"] = SpecialType.System_UInt32,
            ["long"] = SpecialType.System_Int64, ["ulong"] = SpecialType.System_UInt64, ["float"] = SpecialType.System_Single,
            ["double"] = SpecialType.System_Double, ["char"] = SpecialType.System_Char, ["void"] = SpecialType.System_Void,
        };

        public Symbols(Compilation compilation)
        {
            Compilation = compilation;
            EngineObject = compilation.GetTypeByMetadataName("KilnEngine.EngineObject");
            LuaFunction = compilation.GetTypeByMetadataName("KilnLua.LuaFunction");
            LuaTable = compilation.GetTypeByMetadataName("KilnLua.LuaTable");
            LuaRef = compilation.GetTypeByMetadataName("KilnLua.LuaRef");
            TypeType = compilation.GetTypeByMetadataName("System.Type");
            DelegateType = compilation.GetTypeByMetadataName("System.Delegate");
            ObjectType = compilation.GetSpecialType(SpecialType.System_Object);
            StringType = compilation.GetSpecialType(SpecialType.System_String);
            // Names the compilation does not know are skipped, so the set may hold fewer than six
            // types.
            foreach (var n in new[] { "KilnEngine.Vector2", "KilnEngine.Vector3", "KilnEngine.Vector4", "System.Numerics.Vector2", "System.Numerics.Vector3", "System.Numerics.Vector4" })
            {
                var t = compilation.GetTypeByMetadataName(n);
                if (t != null) vectors.Add(t);
            }
        }

        public bool IsVector(ITypeSymbol t) => vectors.Contains(t);

        /// The axis fields of a vector type, in order (the engine's are lower case, .NET's upper case).
        public string[]? VectorAxes(ITypeSymbol t)
        {
            if (!IsVector(t)) return null;
            // Relies on each name in the vector set ending in its size: for Vector3, '3' - '0' is
            // 3, which yields x, y, z.
            int n = t.Name[t.Name.Length - 1] - '0';
            var names = t.ContainingNamespace.ToDisplayString() == "System.Numerics" ? new[] { "X", "Y", "Z", "W" } : new[] { "x", "y", "z", "w" };
            return names.Take(n).ToArray();
        }

        public bool IsEngineObject(ITypeSymbol t) => EngineObject != null && DerivesFrom(t, EngineObject);

        /// <summary>
        /// The walk starts at the type itself, so a type counts as derived from itself. It follows
        /// base classes and does not look at implemented interfaces.
        /// </summary>
        public static bool DerivesFrom(ITypeSymbol t, ITypeSymbol ancestor)
        {
            for (var c = t; c != null; c = c.BaseType)
                if (SymbolEqualityComparer.Default.Equals(c, ancestor)) return true;
            return false;
        }

        /// <summary>
        /// System.Delegate itself is a class to Roslyn and gives false.
        /// </summary>
        public bool IsDelegate(ITypeSymbol t) => t.TypeKind == Microsoft.CodeAnalysis.TypeKind.Delegate;

        /// The type a table names, or null with the reason.
        public ITypeSymbol? Resolve(string text, IList<string> usings, out string? error)
        {
            TypeText parsed;
            // A malformed name becomes an error message here, so callers need not catch anything
            // for it.
            try { parsed = TypeText.Parse(text); }
            catch (FormatException e) { error = e.Message; return null; }
            return Resolve(parsed, usings, out error);
        }

        ITypeSymbol? Resolve(TypeText t, IList<string> usings, out string? error)
        {
            error = null;
            ITypeSymbol? result;
            // Keywords take no type arguments; a keyword followed by some is looked up as a named
            // type.
            if (t.Args.Count == 0 && Keywords.TryGetValue(t.Name, out var special))
            {
                result = Compilation.GetSpecialType(special);
            }
            else
            {
                var args = new List<ITypeSymbol>();
                foreach (var a in t.Args)
                {
                    // The first argument that fails ends the resolution, and its own message is
                    // passed on.
                    var r = Resolve(a, usings, out error);
                    if (r == null) return null;
                    args.Add(r);
                }
                var named = FindNamed(t.Name, args.Count, usings);
                if (named == null)
                {
                    // Shows the arity in the style of typeof: two arguments print as
                    // "Dictionary<,>", with one comma fewer than arguments.
                    error = "no type '" + t.Name + (args.Count > 0 ? "<" + new string(',', args.Count - 1) + ">" : "") + "'";
                    return null;
                }
                result = args.Count > 0 ? named.Construct(args.ToArray()) : named;
            }
            // Wraps one array level per round: an ArrayRank of 2 on int gives int[][], not int[,].
            for (int i = 0; i < t.ArrayRank; i++) result = Compilation.CreateArrayTypeSymbol(result);
            return result;
        }

        INamedTypeSymbol? FindNamed(string dotted, int arity, IList<string> usings)
        {
            // The name as written wins over the usings, and those are tried in list order. The
            // first hit is taken, so the order decides between types of the same name.
            var candidates = new List<string> { dotted };
            foreach (var u in usings) candidates.Add(u + "." + dotted);
            foreach (var c in candidates)
            {
                var found = FindMetadata(c, arity);
                if (found != null) return found;
            }
            return null;
        }

        // "A.B.C" may be namespace A.B and type C, or type B nested in namespace A, and so on.
        INamedTypeSymbol? FindMetadata(string dotted, int arity)
        {
            // Metadata names carry the number of type parameters, as in Dictionary`2. It goes on
            // the last name.
            string suffix = arity > 0 ? "`" + arity : "";
            var parts = dotted.Split('.');
            // Tries the longest namespace first and moves one part at a time to the nested types:
            // A.B.C, then A.B+C, then A+B+C.
            for (int nsParts = parts.Length - 1; nsParts >= 0; nsParts--)
            {
                string ns = string.Join(".", parts.Take(nsParts));
                string types = string.Join("+", parts.Skip(nsParts));
                var t = Compilation.GetTypeByMetadataName((ns.Length > 0 ? ns + "." : "") + types + suffix);
                if (t != null) return t;
            }
            return null;
        }

        /// <summary>
        /// Judged from inside the assembly being compiled, so its own internal members count as
        /// accessible.
        /// </summary>
        public bool Accessible(ISymbol s) => Compilation.IsSymbolAccessibleWithin(s, Compilation.Assembly);

        /// <summary>
        /// Two nulls compare as equal, so at least one side should be a real symbol.
        /// </summary>
        public static bool Same(ITypeSymbol? a, ITypeSymbol? b) => SymbolEqualityComparer.Default.Equals(a, b);

        /// Members of a type and its ancestors with that name, nearest first.
        public static IEnumerable<ISymbol> MembersInChain(ITypeSymbol type, string name)
        {
            // An overridden member appears once per declaring class, the most derived first. An
            // interface has no BaseType, so members of its base interfaces are not returned.
            for (var t = type; t != null; t = t.BaseType)
                foreach (var m in t.GetMembers(name))
                    yield return m;
        }
    }
}
