using System;
using System.Runtime.InteropServices;
using KilnLua;

namespace Game.LuaWraps
{
    public static unsafe partial class Lumora_QualityWrap
    {
        // SetSceneLightColor(quality, v): no count check, extra arguments ignored; the object at 1 is
        // converted without a type test first, so another type fails with the conversion's message
        // and nil with the null-object error.
        [UnmanagedCallersOnly]
        static int fn_SetSceneLightColor(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            try
            {
                var quality = LuaFrame.Live(s.CheckObject<Lumora.Quality>(1));
                quality.SetSceneLightColor(s.CheckFloat(2));
                return 0;
            }
            catch (Exception e) { return s.Raise(e); }
        }
    }
}
