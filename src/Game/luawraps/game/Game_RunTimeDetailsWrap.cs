using System;
using System.Runtime.InteropServices;
using KilnLua;

namespace Game.LuaWraps
{
    public static unsafe partial class Game_RunTimeDetailsWrap
    {
        // The platform kind reaches scripts as its number: the enum itself is not declared to them.
        [UnmanagedCallersOnly]
        static int get_Platform(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            try
            {
                s.Push((int)RunTimeDetails.Platform);
                return 1;
            }
            catch (Exception e) { return s.Raise(e); }
        }
    }
}
