using System;
using System.Runtime.InteropServices;
using KilnLua;

namespace Game.LuaWraps
{
    public static unsafe partial class Lumora_QualityWrap
    {
        // SetSceneLightColor(quality, factor): no count check, extra arguments are ignored; the
        // object at position 1 is taken without a type test and converted afterwards.
        [UnmanagedCallersOnly]
        static int fn_SetSceneLightColor(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            try
            {
                object? o = s.ToObject(1);
                var quality = (Lumora.Quality)o!;
                float v = (float)s.CheckNumber(2);
                LuaFrame.Live(quality).SetSceneLightColor(v);
                return 0;
            }
            catch (Exception e) { return s.Raise(e); }
        }
    }
}
