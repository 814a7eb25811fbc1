/*
 * Lets Lua scripts read and write text fields of a MsgHandler. Each entry point is called by
 * native code and hands over to a body method; an exception must not leave an UnmanagedCallersOnly
 * method, so the entry catches it and turns it into a Lua error through Raise. The bodies check
 * the arguments, choose the byte path or the string path, push one result and return 1, the number
 * of results.
 */
using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;
using KilnLua;

namespace Game.LuaWraps
{
    // A script's message texts go between the frame's bytes and Lua strings with no .NET string in
    // between. Bytes that are not UTF-8 take the .NET path, so a script sees what it always saw
    // (each bad sequence as U+FFFD).
    public static unsafe partial class Game_MsgHandlerWrap
    {
        [UnmanagedCallersOnly]
        static int fn_ReadStrN(nint L, nint ctx)
        {
            try { return fn_ReadStrN_body(L, ctx); }
            catch (Exception e) { return new LuaStack(L, ctx).Raise(e); }
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        static int fn_ReadStrN_body(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            s.CheckArgCount(2);
            var obj = s.CheckObject<MsgHandler>(1);
            int length = s.CheckInteger(2);
            var field = obj!.ReadStrNBytes(length);
            // Valid bytes go to Lua as they are. The bytes 41 FF fail the test, so GetString
            // decodes them to "A" followed by U+FFFD.
            if (Utf8.IsValid(field)) s.PushBytes(field);
            else s.PushString(Encoding.UTF8.GetString(field));
            return 1;
        }

        [UnmanagedCallersOnly]
        static int fn_WriteStrN(nint L, nint ctx)
        {
            try { return fn_WriteStrN_body(L, ctx); }
            catch (Exception e) { return new LuaStack(L, ctx).Raise(e); }
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        static int fn_WriteStrN_body(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            s.CheckArgCount(3);
            var obj = s.CheckObject<MsgHandler>(1);
            bool r;
            // Both tests must pass for the byte path. An argument that yields no bytes, or yields
            // invalid UTF-8, goes on to CheckString below.
            if (s.TryStringBytes(2, out var utf8) && Utf8.IsValid(utf8))
            {
                int max = s.CheckInteger(3);
                r = obj!.WriteUtf8StrN(utf8, max);
            }
            else
            {
                // Argument 2 is checked before argument 3 here, so with both wrong the script
                // hears about the text first.
                string? text = s.CheckString(2);
                r = obj!.WriteStrN(text, s.CheckInteger(3));
            }
            s.PushBoolean(r);
            return 1;
        }

        [UnmanagedCallersOnly]
        static int fn_WriteStr(nint L, nint ctx)
        {
            try { return fn_WriteStr_body(L, ctx); }
            catch (Exception e) { return new LuaStack(L, ctx).Raise(e); }
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        static int fn_WriteStr_body(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            s.CheckArgCount(2);
            var obj = s.CheckObject<MsgHandler>(1);
            // The && stops before IsValid when there are no bytes. Either writer's int becomes the
            // script's result.
            int r = s.TryStringBytes(2, out var utf8) && Utf8.IsValid(utf8) ? obj!.WriteUtf8Str(utf8) : obj!.WriteStr(s.CheckString(2));
            s.PushNumber(r);
            return 1;
        }
    }
}
