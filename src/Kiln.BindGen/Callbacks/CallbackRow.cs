/*
 * Resolves a delegate type into the plain data the callback writer needs: names, parameters and
 * result. CallbackRow.Of reads the delegate's Invoke method, asks PushOf for the push kind of each
 * parameter, then sorts the return type into a ResultKind. Code gives the type text for generated
 * source, and Mangle an identifier built from the full name. A signature that cannot be served
 * yields null and a reason, which the generator reports as a build error.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Kiln.BindGen.Callbacks
{
    /// How an argument goes onto the Lua stack.
    internal enum PushKind { String, Boolean, Integer, Int64, UInt64, Number, Enum, Value, AnyValue, Array, ExactObject, EngineObject, PlainObject }

    /// How the first result comes back.
    internal enum ResultKind { None, Boolean, Number, Object }

    internal sealed class CallbackParam
    {
        public string Type = "";
        public PushKind Kind;
        /// <summary>
        /// Either empty or "in " with its trailing space, so it can be put straight before an
        /// argument or a type.
        /// </summary>
        public string Modifier = "";
        /// The interop layer's generic push of the static type does the same as the push kind
        /// and cannot fail (ints, floats, doubles, bools, text).
        public bool Plain;
    }

    /// One row of the callback table, resolved against the compilation.
    internal sealed class CallbackRow
    {
        /// <summary>
        /// Of leaves this at 0; the generator sets it once the row is accepted.
        /// </summary>
        public int Number;
        /// The type's full name with every separator written as an underscore: the creator's name.
        public string Name = "";
        /// <summary>
        /// Source text with the global:: prefix, unlike DisplayName, which is the readable form.
        /// </summary>
        public string Type = "";
        public string DisplayName = "";
        public readonly List<CallbackParam> Params = new List<CallbackParam>();
        public ResultKind Result;
        /// <summary>
        /// Stays "void" when HasResult is false.
        /// </summary>
        public string ResultType = "void";
        /// Object results of a class that cannot be subclassed must be of exactly that class.
        public bool ExactResult;

        public bool HasResult => Result != ResultKind.None;

        public static CallbackRow? Of(INamedTypeSymbol type, Compilation compilation, out string? why)
        {
            why = null;
            var invoke = type.DelegateInvokeMethod!;
            // Null when the compilation does not know the type. PushOf then finds no engine
            // objects, and unsealed classes other than the containers become PlainObject.
            var engineObject = compilation.GetTypeByMetadataName("KilnEngine.EngineObject");
            var row = new CallbackRow { Name = Mangle(type), Type = Code(type), DisplayName = type.ToDisplayString() };
            foreach (var p in invoke.Parameters)
            {
                // Ref and out would need a value written back to the caller, and a row has no
                // place for that. An in parameter passes and keeps its modifier.
                if (p.RefKind == RefKind.Ref || p.RefKind == RefKind.Out) { why = "parameter " + p.Name + " is passed by reference"; return null; }
                var kind = PushOf(p.Type, engineObject);
                if (kind == null) { why = "no push for parameter " + p.Name + " of type " + p.Type.ToDisplayString(); return null; }
                // Plain needs passing by value as well as a plain type: an "in int" has the kind
                // Integer but is not plain.
                row.Params.Add(new CallbackParam
                {
                    Type = Code(p.Type),
                    Kind = kind.Value,
                    Modifier = p.RefKind == RefKind.In ? "in " : "",
                    Plain = p.RefKind == RefKind.None && IsPlain(p.Type.SpecialType),
                });
            }
            // The tests run from narrow to wide, and what is left over is refused. A delegate
            // returning long, for example, is no number by IsNumber and no reference type, so it
            // ends with "no result check for long".
            var r = invoke.ReturnType;
            if (invoke.ReturnsVoid) row.Result = ResultKind.None;
            else if (r.SpecialType == SpecialType.System_Boolean) row.Result = ResultKind.Boolean;
            else if (IsNumber(r)) row.Result = ResultKind.Number;
            else if (r.IsReferenceType && r.TypeKind != TypeKind.Delegate && r.SpecialType != SpecialType.System_String && r.SpecialType != SpecialType.System_Object)
            {
                row.Result = ResultKind.Object;
                row.ExactResult = r.IsSealed;
            }
            else { why = "no result check for " + r.ToDisplayString(); return null; }
            if (row.HasResult) row.ResultType = Code(r);
            return row;
        }

        /// <summary>
        /// Narrower than the push kinds: short, byte and char share the kind Integer with int but
        /// are not plain.
        /// </summary>
        static bool IsPlain(SpecialType t) =>
            t == SpecialType.System_Int32 || t == SpecialType.System_Single || t == SpecialType.System_Double
            || t == SpecialType.System_Boolean || t == SpecialType.System_String;

        /// <summary>
        /// The number types accepted as a result. Byte, sbyte, uint, long, ulong and decimal are
        /// missing, so a callback returning one of them is rejected by Of.
        /// </summary>
        static bool IsNumber(ITypeSymbol t)
        {
            switch (t.SpecialType)
            {
                case SpecialType.System_Char:
                case SpecialType.System_Int16:
                case SpecialType.System_UInt16:
                case SpecialType.System_Int32:
                case SpecialType.System_Single:
                case SpecialType.System_Double:
                    return true;
                default:
                    return false;
            }
        }

        static PushKind? PushOf(ITypeSymbol t, INamedTypeSymbol? engineObject)
        {
            // Built-in types are settled first, because the tests below would take int for a plain
            // value type and string for a sealed class.
            switch (t.SpecialType)
            {
                case SpecialType.System_String: return PushKind.String;
                case SpecialType.System_Boolean: return PushKind.Boolean;
                case SpecialType.System_Char:
                case SpecialType.System_Byte:
                case SpecialType.System_SByte:
                case SpecialType.System_Int16:
                case SpecialType.System_UInt16:
                case SpecialType.System_Int32: return PushKind.Integer;
                // Uint goes with the floating-point types rather than with Integer: its largest
                // value, 4294967295, does not fit an int but is exact in a double.
                case SpecialType.System_UInt32:
                case SpecialType.System_Single:
                case SpecialType.System_Double: return PushKind.Number;
                case SpecialType.System_Int64: return PushKind.Int64;
                case SpecialType.System_UInt64: return PushKind.UInt64;
                case SpecialType.System_Object: return PushKind.AnyValue;
            }
            // Must precede the value type test, since an enum is a value type too.
            if (t.TypeKind == TypeKind.Enum) return PushKind.Enum;
            if (t.IsValueType) return PushKind.Value;
            if (t.TypeKind == TypeKind.Delegate) return PushKind.AnyValue;
            if (t is IArrayTypeSymbol) return PushKind.Array;
            if (t.TypeKind == TypeKind.Class)
            {
                // Tested before the walk up the base classes, so a sealed class derived from
                // EngineObject is pushed as ExactObject, not as EngineObject.
                if (t.IsSealed || IsContainer(t)) return PushKind.ExactObject;
                for (var c = t; c != null; c = c.BaseType)
                    if (engineObject != null && SymbolEqualityComparer.Default.Equals(c, engineObject)) return PushKind.EngineObject;
                return PushKind.PlainObject;
            }
            if (t.TypeKind == TypeKind.Interface) return PushKind.PlainObject;
            // Of turns this null into the "no push for parameter" reason.
            return null;
        }

        // The generic list and dictionary push as their exact type, like sealed classes.
        static bool IsContainer(ITypeSymbol t)
        {
            // The original definition prints with its own type parameter names, so List<int>
            // compares as List<T>. A class derived from List<T> does not match.
            var d = t.OriginalDefinition.ToDisplayString();
            return d == "System.Collections.Generic.List<T>" || d == "System.Collections.Generic.Dictionary<TKey, TValue>";
        }

        /// <summary>
        /// The global:: prefix keeps the text valid whatever usings or namespaces surround the
        /// generated code; built-in types come out as keywords.
        /// </summary>
        public static string Code(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

        /// The full name with every separator as an underscore, keywords for the built-in types:
        /// Vantor.ChannelAgent.LoginCallBack -> Vantor_ChannelAgent_LoginCallBack,
        /// System.Func&lt;int, KilnEngine.GameObject&gt; -> System_Func_int_KilnEngine_GameObject.
        public static string Mangle(ITypeSymbol t)
        {
            // Must come first, otherwise int would be spelled System_Int32.
            var k = Keyword(t.SpecialType);
            if (k != null) return k;
            // An array takes its element's name plus a suffix: Func<int[], string> becomes
            // System_Func_intArray_string.
            if (t is IArrayTypeSymbol a) return Mangle(a.ElementType) + "Array";
            var parts = new List<string>();
            // Both loops walk outward and insert at the front. The containing types go in first,
            // so the namespaces end up before them.
            for (var c = t.ContainingType; c != null; c = c.ContainingType) parts.Insert(0, c.Name);
            for (var n = t.ContainingNamespace; n != null && !n.IsGlobalNamespace; n = n.ContainingNamespace) parts.Insert(0, n.Name);
            parts.Add(t.Name);
            if (t is INamedTypeSymbol named && named.IsGenericType)
                parts.AddRange(named.TypeArguments.Select(Mangle));
            return string.Join("_", parts);
        }

        /// <summary>
        /// Null means the name is composed from its parts; decimal has no entry and becomes
        /// System_Decimal.
        /// </summary>
        static string? Keyword(SpecialType t)
        {
            switch (t)
            {
                case SpecialType.System_Object: return "object";
                case SpecialType.System_String: return "string";
                case SpecialType.System_Boolean: return "bool";
                case SpecialType.System_Char: return "char";
                case SpecialType.System_Byte: return "byte";
                case SpecialType.System_SByte: return "sbyte";
                case SpecialType.System_Int16: return "short";
                case SpecialType.System_UInt16: return "ushort";
                case SpecialType.System_Int32: return "int";
                case SpecialType.System_UInt32: return "uint";
                case SpecialType.System_Int64: return "long";
                case SpecialType.System_UInt64: return "ulong";
                case SpecialType.System_Single: return "float";
                case SpecialType.System_Double: return "double";
                default: return null;
            }
        }
    }
}
