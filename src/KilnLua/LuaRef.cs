using static KilnLua.Native.LuaApi;

namespace KilnLua;

/// <summary>A registry reference to a Lua value; released on the main thread, a finaliser only queues the release.</summary>
public abstract class LuaRef : IDisposable
{
    /// <summary>The state the value lives in.</summary>
    public LuaState State { get; }
    /// <summary>The registry reference (LUA_NOREF once released).</summary>
    public int Reference { get; private set; }

    protected LuaRef(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    /// <summary>True while the reference holds its value and the state is open.</summary>
    public bool IsAlive => Reference != LUA_NOREF && State.IsAlive;

    /// <summary>Pushes the value on the main stack.</summary>
    public void Push() => State.Stack.PushRef(this);

    public void Dispose()
    {
        int r = Reference;
        Reference = LUA_NOREF;
        if (r != LUA_NOREF) State.Release(r);
        GC.SuppressFinalize(this);
    }

    ~LuaRef()
    {
        // Never touch the state here: this runs on the finaliser thread.
        if (Reference != LUA_NOREF) State.QueueRelease(Reference);
    }

    /// <summary>Same state and the same Lua value.</summary>
    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj)) return true;
        if (obj is not LuaRef other || other.State != State || !IsAlive || !other.IsAlive) return false;
        if (other.Reference == Reference) return true;
        var L = State.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        lua_rawgeti(L, LUA_REGISTRYINDEX, other.Reference);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return same;
    }

    public override int GetHashCode()
    {
        if (!IsAlive) return 0;
        unsafe
        {
            var L = State.L;
            lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
            var p = (nint)lua_topointer(L, -1);
            lua_settop(L, -2);
            return p.GetHashCode();
        }
    }
}
