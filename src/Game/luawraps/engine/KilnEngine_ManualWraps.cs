/*
 * Gives Lua native entry points for a set of engine members. An entry wraps the raw state pointer
 * and context in a LuaStack, reads the script's arguments from index 1 up, calls the engine,
 * pushes its results in order and returns how many it pushed. Failures are caught inside the entry
 * and handed to Raise or RaiseError, because a managed exception must not escape into the native
 * caller. Where a destroyed engine object has to fail like a missing one, the argument passes
 * through LuaFrame.Live. The two entries that take a URL first run it through ScriptUrls.Checked,
 * and no state is kept here between calls.
 */
using System;
using System.Runtime.InteropServices;
using KilnEngine;
using KilnLua;

namespace Game.LuaWraps
{
    public static unsafe partial class KilnEngine_GameObjectWrap
    {
        // SetActive(obj, value): both arguments are checked; a destroyed object is left alone.
        [UnmanagedCallersOnly]
        static int fn_SetActive(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            try
            {
                s.CheckArgCount(2);
                var obj = s.CheckObject<GameObject>(1);
                bool value = s.CheckBoolean(2);
                // Live is not used here because it throws for nil and destroyed objects alike;
                // this entry raises an error only for nil, and a destroyed object falls through to
                // a normal return with no results.
                if (obj is null) throw new NullReferenceException();
                if (!obj.IsDestroyed) obj.SetActive(value);
                return 0;
            }
            catch (Exception e) { return s.Raise(e); }
        }

        /// <summary>
        /// Start of a logged exception's text that marks it as a script error. It is cut off before
        /// the message goes back, so "KilnLua.LuaException: boom" reaches the script as "boom".
        /// </summary>
        const string ScriptErrorPrefix = "KilnLua.LuaException: ";

        // AddComponent(obj, type): a script error raised while the new component woke (its
        // creation handler, say) reaches the caller as a script error in place of the component.
        [UnmanagedCallersOnly]
        static int fn_AddComponent(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            // Null means no script error was logged. An empty message still counts as one, since
            // the later test is for null and not for length.
            string? pending = null;
            // Runs for log entries raised while the component is being added. Only the first
            // matching entry is kept, so a follow-up error cannot replace the one that came first.
            void Watch(LogEntry e)
            {
                if (pending == null && e.Level == LogLevel.Exception && e.Message.StartsWith(ScriptErrorPrefix, StringComparison.Ordinal))
                    pending = e.Message.Substring(ScriptErrorPrefix.Length);
            }
            try
            {
                s.CheckArgCount(2);
                // The object and the type are checked before the log handler is attached, so a bad
                // argument leaves through the catch with nothing to detach.
                var obj = LuaFrame.Live(s.CheckObject<GameObject>(1));
                var type = s.CheckType(2) ?? throw new ArgumentNullException("componentType");
                Component added;
                EngineLog.MessageLogged += Watch;
                // The finally detaches the handler even when AddComponent throws; otherwise it
                // would stay on the static event and go on running for later log entries. Removal
                // works because both uses of Watch make equal delegates over the same captured
                // variables.
                try { added = obj.AddComponent(type); }
                finally { EngineLog.MessageLogged -= Watch; }
                // AddComponent returned normally, so the log is the only sign that a script failed
                // during it.
                if (pending != null)
                {
                    s.PushString(pending);
                    // Minus one in place of a result count marks the string just pushed as an
                    // error message.
                    return -1;
                }
                s.PushObject(added);
                return 1;
            }
            catch (Exception e) { return s.Raise(e); }
        }

        // GetPositionEx(obj, x, y, z): the three placeholders stand for the outputs; the world
        // position comes back as three numbers.
        [UnmanagedCallersOnly]
        static int fn_GetPositionEx(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            try
            {
                // Arguments 2 to 4 are counted but never read, so their values do not matter, yet
                // the script has to pass them.
                s.CheckArgCount(4);
                var obj = LuaFrame.Live(s.CheckObject<GameObject>(1));
                obj.GetPositionEx(out float x, out float y, out float z);
                s.PushNumber(x);
                s.PushNumber(y);
                s.PushNumber(z);
                return 3;
            }
            catch (Exception e) { return s.Raise(e); }
        }

        // The variable gameObject: the object itself.
        [UnmanagedCallersOnly]
        static int get_GameObject(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            // Declared outside the try so that the catch can give Raise the indexed object along
            // with the message; it is still null if ToObject itself throws.
            object? o = null;
            try
            {
                o = s.ToObject(1);
                s.PushObject(LuaFrame.Live(s.CheckObject<GameObject>(1)));
                return 1;
            }
            catch (Exception e) { return s.Raise(e, o, "attempt to index GameObject on a nil value"); }
        }
    }

    public static unsafe partial class KilnEngine_ApplicationWrap
    {
        [UnmanagedCallersOnly]
        static int fn_OpenURL(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            try
            {
                s.CheckArgCount(1);
                // Checked throws before the engine is called, so a refused URL opens nothing and
                // the script gets an error.
                Application.OpenURL(ScriptUrls.Checked(s.CheckString(1)));
                return 0;
            }
            catch (Exception e) { return s.Raise(e); }
        }
    }

    public static unsafe partial class KilnEngine_WebRequestWrap
    {
        [UnmanagedCallersOnly]
        static int fn_Get(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            try
            {
                s.CheckArgCount(1);
                // The request is made from the normalised text that Checked returns, not from the
                // string the script passed.
                s.PushObject(WebRequest.Get(ScriptUrls.Checked(s.CheckString(1))));
                return 1;
            }
            catch (Exception e) { return s.Raise(e); }
        }
    }

    /// Scripts open and fetch only web addresses: a file, or a program behind another scheme,
    /// is not theirs to reach.
    public static class ScriptUrls
    {
        /// <summary>
        /// Returns the parsed address in its normalised form, or throws for null, relative or
        /// unparsable text and for other schemes. Callers should use the result instead of their
        /// input, so that the text used is the one that was checked.
        /// </summary>
        public static string Checked(string? url)
        {
            // Being absolute is not enough: a rooted file path can also parse as an absolute URI,
            // with the file scheme, and only the scheme test stops it. Uri lower-cases the scheme,
            // so a plain comparison also accepts one written in capitals.
            if (url != null && Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
                (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                return uri.AbsoluteUri;
            throw new ArgumentException("only http and https URLs are opened: " + url);
        }
    }
}

namespace Game.LuaWraps
{
    public static unsafe partial class KilnEngine_ClipPlayerWrap
    {
        // GetEnumerator(player): its animation states as an array, in the player's order.
        [UnmanagedCallersOnly]
        static int fn_GetEnumerator(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            try
            {
                s.CheckArgCount(1);
                var states = LuaFrame.Live(s.CheckObject<ClipPlayer>(1)).States;
                s.NewTable(states.Count);
                for (int i = 0; i < states.Count; i++)
                {
                    s.PushObject(states[i]);
                    // With the state on top, the table sits at -2. Storing takes the state off
                    // again, so the table is back on top for the next round and for the return.
                    // Script arrays start at 1, so three states fill slots 1 to 3; a player
                    // without states gives an empty table.
                    s.RawSetIndex(-2, i + 1);
                }
                return 1;
            }
            catch (Exception e) { return s.Raise(e); }
        }
    }
}

namespace Game.LuaWraps
{
    public static unsafe partial class KilnEngine_PhysicsWrap
    {
        // Raycast(ray [, hit] [, maxDistance [, layerMask]]) or
        // Raycast(origin, direction [, hit] [, maxDistance [, layerMask]]): a non-number after the
        // ray (or the direction) stands for the hit output; with it the hit record is a second
        // result. The form goes by the argument count and these type tests.
        [UnmanagedCallersOnly]
        static int fn_Raycast(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            try
            {
                // Here next is the index of the first argument not yet used; it moves past the ray
                // or the vector pair, then past the hit marker.
                int n = s.Top, next;
                Ray ray;
                // The ray test has to come first: a ray followed by a distance also has two
                // arguments and would otherwise be read as origin and direction.
                if (n >= 1 && s.ToObject(1) is Ray r) { ray = r; next = 2; }
                else if (n >= 2) { ray = new Ray(s.To<Vector3>(1), s.To<Vector3>(2)); next = 3; }
                else return s.RaiseError("invalid arguments to method: KilnEngine.Physics.Raycast");
                // Nil counts as a hit marker too, as its type is not a number. For (ray, nil,
                // 100), n is 3 and next goes from 2 to 3, which leaves one extra argument, the
                // distance 100.
                bool wantsHit = n >= next && s.Type(next) != LuaType.Number;
                if (wantsHit) next++;
                // Counts what is left for distance and mask. For (origin, direction, 50, 8), n is
                // 4 and next is 3, so extra is 2; for a lone ray it is 0 and both defaults apply.
                int extra = n - next + 1;
                if (extra > 2) return s.RaiseError("invalid arguments to method: KilnEngine.Physics.Raycast");
                float maxDistance = extra >= 1 ? (float)s.CheckNumber(next) : float.PositiveInfinity;
                int layerMask = extra >= 2 ? (int)s.CheckNumber(next + 1) : Physics.DefaultHitMask;
                bool hit = Physics.Raycast(ray, out RayHit info, maxDistance, layerMask);
                s.PushBoolean(hit);
                // The second result depends on the marker and not on the outcome, so a miss with a
                // marker returns false plus the record as Raycast left it.
                if (!wantsHit) return 1;
                s.PushValue(info);
                return 2;
            }
            catch (Exception e) { return s.Raise(e); }
        }
    }
}

namespace Game.LuaWraps
{
    public static unsafe partial class KilnEngine_ImageDecodingWrap
    {
        // LoadImage(texture, bytes): the encoded image as a script string (or a byte array);
        // true when the texture now holds it.
        [UnmanagedCallersOnly]
        static int fn_LoadImage(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            try
            {
                s.CheckArgCount(2);
                var texture = s.CheckObject<Texture2D>(1) ?? throw new ArgumentNullException("texture");
                var data = s.CheckBytes(2) ?? throw new ArgumentNullException("data");
                // Missing arguments have already raised errors, so false here is LoadImage's own
                // answer.
                s.PushBoolean(ImageDecoding.LoadImage(texture, data));
                return 1;
            }
            catch (Exception e) { return s.Raise(e); }
        }
    }

    public static unsafe partial class KilnEngine_UIRectUtilityWrap
    {
        // ScreenToLocalPoint(rect, screenPoint, camera [, out]): whether the point lies on the
        // rectangle's plane; with the out marker (any fourth argument) the local point is a
        // second result.
        [UnmanagedCallersOnly]
        static int fn_ScreenToLocalPoint(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            try
            {
                int n = s.Top;
                if (n is not (3 or 4)) return s.RaiseError("invalid arguments to method: KilnEngine.UIRectUtility.ScreenToLocalPoint");
                var rect = s.CheckObject<RectTransform>(1) ?? throw new ArgumentNullException("rect");
                var point = s.To<Vector2>(2);
                // Unlike the rectangle, the camera may be null and is passed on as it is.
                var camera = s.CheckObject<Camera>(3);
                bool hit = UIRectUtility.ScreenToLocalPoint(rect, point, camera, out var local);
                s.PushBoolean(hit);
                // The fourth argument is only counted, so an explicit nil also asks for the point,
                // which is pushed even when the first result is false.
                if (n < 4) return 1;
                s.Push(local);
                return 2;
            }
            catch (Exception e) { return s.Raise(e); }
        }
    }
}

namespace Game.LuaWraps
{
    // Arrays reach scripts as array objects (Length, GetValue, SetValue); a setter also takes a
    // script array of the elements.
    public static unsafe partial class KilnEngine_RendererWrap
    {
        [UnmanagedCallersOnly]
        static int get_Materials(nint L, nint ctx) => PushMaterials(L, ctx, shared: false);

        [UnmanagedCallersOnly]
        static int get_SharedMaterials(nint L, nint ctx) => PushMaterials(L, ctx, shared: true);

        /// <summary>
        /// Shared body of the two getters. It is a plain method because code marked
        /// UnmanagedCallersOnly cannot be called from managed code; the flag picks both the
        /// property and the error text, which must name the member the script used.
        /// </summary>
        static int PushMaterials(nint L, nint ctx, bool shared)
        {
            var s = new LuaStack(L, ctx);
            object? o = null;
            try
            {
                o = s.ToObject(1);
                var r = LuaFrame.Live(s.CheckObject<Renderer>(1)) ?? throw new NullReferenceException();
                s.PushObject(shared ? r.SharedMaterials : r.Materials);
                return 1;
            }
            catch (Exception e) { return s.Raise(e, o, shared ? "attempt to index SharedMaterials on a nil value" : "attempt to index Materials on a nil value"); }
        }

        [UnmanagedCallersOnly]
        static int set_Materials(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            object? o = null;
            try
            {
                o = s.ToObject(1);
                var r = LuaFrame.Live(s.CheckObject<Renderer>(1)) ?? throw new NullReferenceException();
                // Argument 2 is the assigned value. If the check yields no array, an empty one is
                // assigned, so the property is never set to null from here.
                r.Materials = s.CheckObjectArray<Material>(2) ?? Array.Empty<Material?>();
                return 0;
            }
            catch (Exception e) { return s.Raise(e, o, "attempt to index Materials on a nil value"); }
        }
    }

    public static unsafe partial class KilnEngine_AI_NavPathWrap
    {
        [UnmanagedCallersOnly]
        static int get_Corners(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            object? o = null;
            try
            {
                o = s.ToObject(1);
                // A missing path is turned into a null-reference failure here, so that the catch
                // can report it with the Corners message.
                var p = s.CheckObject<KilnEngine.AI.NavPath>(1) ?? throw new NullReferenceException();
                s.PushObject(p.Corners);
                return 1;
            }
            catch (Exception e) { return s.Raise(e, o, "attempt to index Corners on a nil value"); }
        }
    }

    public static unsafe partial class KilnEngine_DownloadHandlerWrap
    {
        [UnmanagedCallersOnly]
        static int get_Data(nint L, nint ctx)
        {
            var s = new LuaStack(L, ctx);
            object? o = null;
            try
            {
                // Read untyped before the typed check, so that if the check throws, the catch can
                // still pass Raise the value the script indexed.
                o = s.ToObject(1);
                var h = s.CheckObject<DownloadHandler>(1) ?? throw new NullReferenceException();
                s.PushObject(h.Data);
                return 1;
            }
            catch (Exception e) { return s.Raise(e, o, "attempt to index Data on a nil value"); }
        }
    }
}
