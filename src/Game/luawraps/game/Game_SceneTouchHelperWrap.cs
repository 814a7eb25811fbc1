using System;
using System.Runtime.InteropServices;
using KilnLua;

namespace Game.LuaWraps
{
    public static unsafe partial class Game_SceneTouchHelperWrap
    {
        // Raycast(pos, castObj) or Raycast(layer, pos, castObj): the form goes by the count; the
        // trailing arguments stand for the outputs and are not read. Results: the hit flag and
        // the object hit (nil on a miss).
        [UnmanagedCallersOnly]
        static int fn_Raycast(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            try
            {
                int n = s.Top;
                bool hit;
                KilnEngine.GameObject? obj;
                if (n == 2) hit = SceneTouchHelper.Raycast(out _, out obj);
                else if (n == 3 && s.Type(1) == LuaType.Number) hit = SceneTouchHelper.Raycast(s.CheckInteger(1), out _, out obj);
                else return s.RaiseError("invalid arguments to method: Game.SceneTouchHelper.Raycast");
                s.PushBoolean(hit);
                s.PushObject(obj);
                return 2;
            }
            catch (Exception e) { return s.Raise(e); }
        }
    }
}
