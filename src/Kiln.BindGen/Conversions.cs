/*
 * Produces the C# text with which generated wrappers read arguments from, and push results to, the
 * state they call "s". Check and Push choose a call by the static type: built-in types first, then
 * special types, then the general object forms. Test gives the matching type test for choosing an
 * overload. Nothing is executed here, and null tells the caller that the type has no conversion.
 */
using Microsoft.CodeAnalysis;

namespace Kiln.BindGen
{
    /// The frame's argument checks and result pushes as code, by the wrapped member's C# type.
    internal sealed class Conversions
    {
        /// <summary>
        /// Supplies the special types compared against below. One that the compilation lacks is
        /// null there and matches no type.
        /// </summary>
        readonly Symbols sym;

        public Conversions(Symbols sym) { this.sym = sym; }

        public static string Name(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

        /// The expression reading argument <paramref name="idx"/> as <paramref name="t"/>, or null when the frame has no conversion.
        /// <paramref name="afterTypeTest"/>: the form was chosen by a type test, so booleans take the plain truth value.
        public string? Check(ITypeSymbol t, string idx, bool isParams, bool afterTypeTest)
        {
            // Params arrays have their own readers, so this comes before the array branch: int[]
            // gives CheckParamsInt here and CheckIntArray there. The supported elements differ as
            // well: string[] has a reader as an ordinary array but none as params.
            if (isParams)
            {
                if (!(t is IArrayTypeSymbol pa)) return null;
                var e = pa.ElementType;
                if (e.SpecialType == SpecialType.System_Int32) return "s.CheckParamsInt(" + idx + ")";
                if (Symbols.Same(e, sym.TypeType)) return "s.CheckParamsType(" + idx + ")";
                if (e.SpecialType == SpecialType.System_Object) return "s.CheckParamsObject(" + idx + ")";
                return null;
            }
            // The index is inserted as text, so any expression will do: a short at "2" becomes
            // "(short)s.CheckInteger(2)". Types without a reader of their own borrow a wider one
            // and cast its result.
            switch (t.SpecialType)
            {
                case SpecialType.System_String: return "s.CheckString(" + idx + ")";
                case SpecialType.System_Int32: return "s.CheckInteger(" + idx + ")";
                case SpecialType.System_Int16: return "(short)s.CheckInteger(" + idx + ")";
                case SpecialType.System_UInt16: return "(ushort)s.CheckInteger(" + idx + ")";
                case SpecialType.System_Byte: return "(byte)s.CheckInteger(" + idx + ")";
                case SpecialType.System_SByte: return "(sbyte)s.CheckInteger(" + idx + ")";
                case SpecialType.System_Char: return "(char)s.CheckInteger(" + idx + ")";
                case SpecialType.System_Int64: return "s.CheckInt64(" + idx + ")";
                // Read through the 64-bit form because values above 2147483647 do not fit an int.
                // Push sends uint through PushInt64, so both directions agree.
                case SpecialType.System_UInt32: return "(uint)s.CheckInt64(" + idx + ")";
                case SpecialType.System_UInt64: return "s.CheckUInt64(" + idx + ")";
                case SpecialType.System_Single: return "(float)s.CheckNumber(" + idx + ")";
                case SpecialType.System_Double: return "s.CheckNumber(" + idx + ")";
                case SpecialType.System_Boolean: return afterTypeTest ? "s.ToBoolean(" + idx + ")" : "s.CheckBoolean(" + idx + ")";
                case SpecialType.System_Object: return "s.ToVariant(" + idx + ")";
            }
            if (t is IArrayTypeSymbol a)
            {
                // One dimension with int, string or double elements is supported; other arrays
                // give null.
                if (a.Rank != 1) return null;
                switch (a.ElementType.SpecialType)
                {
                    case SpecialType.System_Int32: return "s.CheckIntArray(" + idx + ")";
                    case SpecialType.System_String: return "s.CheckStringArray(" + idx + ")";
                    case SpecialType.System_Double: return "s.CheckNumberArray(" + idx + ")";
                }
                return null;
            }
            // Enums (declared or not) and vectors go through the interop layer's traits for their type.
            if (t.TypeKind == TypeKind.Enum || sym.IsVector(t)) return "s.To<" + Name(t) + ">(" + idx + ")";
            // Enums and vectors are value types too and have to be handled before this line.
            // Nullable types are refused: int has a conversion, int? has none.
            if (t.IsValueType) return t.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T ? null : "s.CheckValue<" + Name(t) + ">(" + idx + ")";
            // Type, LuaFunction and LuaTable are classes, so these tests must stand before the
            // general CheckObject line, which would take them as well.
            if (Symbols.Same(t, sym.TypeType)) return "s.CheckType(" + idx + ")";
            if (Symbols.Same(t, sym.LuaFunction)) return "s.CheckLuaFunction(" + idx + ")";
            if (Symbols.Same(t, sym.LuaTable)) return "s.CheckLuaTable(" + idx + ")";
            if (sym.IsDelegate(t)) return "s.CheckDelegate<" + Name(t) + ">(" + idx + ")";
            if (t.TypeKind == TypeKind.Class || t.TypeKind == TypeKind.Interface) return "s.CheckObject<" + Name(t) + ">(" + idx + ")";
            // Reached by, for example, a type parameter that is not constrained to value types.
            return null;
        }

        /// The type test of argument <paramref name="idx"/> for overload choice.
        public string Test(ITypeSymbol t, string idx) => "s.Is<" + Name(t) + ">(" + idx + ")";

        /// The statement pushing <paramref name="expr"/> of type <paramref name="t"/>, or null when the frame has no push.
        public string? Push(ITypeSymbol t, string expr, string? resultOverride)
        {
            // The override sends the ten listed numeric types through PushNumber, so a long skips
            // its usual PushInt64. Other types give null under it, char included, although char is
            // pushed as a number without the override. Any other override text has no effect here.
            if (resultOverride == "number")
            {
                switch (t.SpecialType)
                {
                    case SpecialType.System_Int32: case SpecialType.System_UInt32: case SpecialType.System_Int64:
                    case SpecialType.System_UInt64: case SpecialType.System_Int16: case SpecialType.System_UInt16:
                    case SpecialType.System_Byte: case SpecialType.System_SByte: case SpecialType.System_Single:
                    case SpecialType.System_Double:
                        return "s.PushNumber(" + expr + ");";
                }
                return null;
            }
            switch (t.SpecialType)
            {
                case SpecialType.System_String: return "s.PushString(" + expr + ");";
                case SpecialType.System_Boolean: return "s.PushBoolean(" + expr + ");";
                case SpecialType.System_Int32: case SpecialType.System_Int16: case SpecialType.System_UInt16:
                case SpecialType.System_Byte: case SpecialType.System_SByte: case SpecialType.System_Char:
                case SpecialType.System_Single: case SpecialType.System_Double:
                    return "s.PushNumber(" + expr + ");";
                // Unsigned 32-bit values travel as the interop layer's 64-bit values, as 64-bit ones do.
                case SpecialType.System_UInt32: case SpecialType.System_Int64: return "s.PushInt64(" + expr + ");";
                case SpecialType.System_UInt64: return "s.PushUInt64(" + expr + ");";
                case SpecialType.System_Object: return "s.PushVariant(" + expr + ");";
            }
            // Must precede the next line, which would otherwise catch enums and vectors as
            // ordinary value types.
            if (t.TypeKind == TypeKind.Enum || sym.IsVector(t)) return "s.Push<" + Name(t) + ">(" + expr + ");";
            // Unlike Check, this accepts nullable value types: an int? is pushed with PushValue.
            if (t.IsValueType) return "s.PushValue<" + Name(t) + ">(" + expr + ");";
            if (Symbols.Same(t, sym.TypeType)) return "s.PushType(" + expr + ");";
            // Covers LuaRef itself and whatever derives from it. The null test is for a
            // compilation without that type.
            if (sym.LuaRef != null && Symbols.DerivesFrom(t, sym.LuaRef)) return "s.PushRef(" + expr + ");";
            // For a sealed class the static type is also the exact runtime type, so it can be
            // written into the call; an unsealed one may hold a subclass.
            if (sym.IsEngineObject(t))
                return t.IsSealed ? "s.PushSealed(" + expr + ", typeof(" + Name(t) + "));" : "s.PushEngineObject(" + expr + ");";
            // Takes what is left, such as arrays, delegates, interfaces and other classes. Push
            // therefore returns null solely under the "number" override.
            return "s.PushObject(" + expr + ");";
        }
    }
}
