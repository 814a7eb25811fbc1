namespace KilnLua;

/// <summary>The script side of a typed callback: the function, an optional self table and the call bound to it.</summary>
/// <remarks>Two targets are equal when they hold the same function and the same self table; disposing releases both references.</remarks>
public class LuaDelegate : IDisposable
{
    public LuaFunction? func;
    public LuaTable? self;
    /// <summary>The typed callback this target was bound to (set by its creator).</summary>
    public Delegate? method;

    public LuaDelegate(LuaFunction? func) { this.func = func; }
    public LuaDelegate(LuaFunction? func, LuaTable? self) { this.func = func; this.self = self; }

    public override bool Equals(object? obj) =>
        obj is LuaDelegate o && Equals(func, o.func) && Equals(self, o.self);

    public override int GetHashCode() => HashCode.Combine(func, self);

    public virtual void Dispose()
    {
        func?.Dispose();
        self?.Dispose();
        func = null;
        self = null;
        GC.SuppressFinalize(this);
    }
}
