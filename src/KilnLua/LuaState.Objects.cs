using System.Runtime.CompilerServices;
using static KilnLua.Native.LuaApi;

namespace KilnLua;

// Object handles. A handle is a small userdata holding an index into `objects`; the state keeps
// the C# object alive while the index is in use, and the handle's __gc frees the index. Class
// objects get one handle while it lives: `ids` maps the object to its index and the weak
// registry table maps the index back to the userdata. Boxed values (structures, 64-bit-free
// value types) get a fresh handle per push and no entry in `ids`.
public sealed unsafe partial class LuaState
{
    object?[] objects = new object?[256];
    int[] freeIndices = new int[64];
    int freeCount;
    int nextIndex = 1; // 0 is never used, so a zeroed handle is no object
    readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);

    /// <summary>Number of C# objects that handles currently keep alive.</summary>
    public int HandleCount => ids.Count;

    /// <summary>True when scripts hold a handle of this object.</summary>
    public bool HoldsObject(object o) => ids.ContainsKey(o);

    int AllocIndex(object o)
    {
        int i;
        if (freeCount > 0) i = freeIndices[--freeCount];
        else
        {
            i = nextIndex++;
            if (i == objects.Length) Array.Resize(ref objects, objects.Length * 2);
        }
        objects[i] = o;
        return i;
    }

    internal void FreeIndex(int i)
    {
        if (i <= 0 || i >= nextIndex) return;
        var o = objects[i];
        if (o is null) return;
        objects[i] = null;
        // A newer handle of the same object may own the mapping (see PushObjectCore).
        if (ids.TryGetValue(o, out int cur) && cur == i) ids.Remove(o);
        if (freeCount == freeIndices.Length) Array.Resize(ref freeIndices, freeIndices.Length * 2);
        freeIndices[freeCount++] = i;
    }

    // The tag of a handle's payload, as kiln_handle in native/kilnlua.c writes it.
    const uint HandleTag = 0x4b6c4831u;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? ObjectAt(int index) => (uint)index < (uint)objects.Length ? objects[index] : null;

    internal void SetObjectAt(int index, object value) => objects[index] = value;

    // Declared types whose script base is no C# ancestor: the object of that base each one holds.
    readonly Dictionary<Type, Func<object, object?>> standIns = new();

    /// <summary>
    /// Declares that objects of <paramref name="type"/> hand on <paramref name="baseObject"/>'s result
    /// where their script base's members want their own object (a UI rectangle node's spatial node).
    /// </summary>
    public void RegStandIn(Type type, Func<object, object?> baseObject) => standIns[type] = baseObject;

    /// <summary>The object a declared type hands on for its script base, or null when it has none.</summary>
    internal object? StandIn(object o) =>
        standIns.Count > 0 && standIns.TryGetValue(o.GetType(), out var baseObject) ? baseObject(o) : null;

    /// <summary>Pushes the handle of a class object, the same userdata while it lives in the state.</summary>
    /// <param name="sealedType">The type whose class table a new handle gets; null: the object's own class or nearest declared ancestor.</param>
    internal void PushObjectCore(nint l, object o, Type? sealedType)
    {
        if (ids.TryGetValue(o, out int i))
        {
            if (kiln_pushcached(l, weakHandlesRef, i) != 0) return;
            // The old handle is collected but its __gc has not run yet: give the object a new
            // index; the old one is freed by that __gc and leaves this mapping alone.
        }
        int meta = sealedType != null ? ExactMetaRef(sealedType) : MetaRefFor(o.GetType());
        i = AllocIndex(o);
        ids[o] = i;
        // May run the collector, whose __gc calls re-enter FreeIndex: the slot is set first.
        kiln_newhandle(l, weakHandlesRef, i, meta);
    }

    /// <summary>Pushes a new handle for a boxed value.</summary>
    internal void PushBoxCore(nint l, object box, int metaRef)
    {
        int i = AllocIndex(box);
        kiln_newhandle(l, 0, i, metaRef);
    }

    // One box per enum value, so a value keeps one handle and scripts can compare with ==.
    readonly Dictionary<(Type, long), object> enumBoxes = new();

    internal object CanonicalEnum(Enum value)
    {
        var type = value.GetType();
        long key = Type.GetTypeCode(Enum.GetUnderlyingType(type)) == TypeCode.UInt64
            ? unchecked((long)Convert.ToUInt64(value)) : Convert.ToInt64(value);
        if (enumBoxes.TryGetValue((type, key), out var box)) return box;
        enumBoxes[(type, key)] = value;
        return value;
    }

    /// <summary>
    /// The one box of an enum value known by its type, boxed only the first time; its key is the
    /// one the boxed form above gives (the value as its own underlying type, widened).
    /// </summary>
    internal object CanonicalEnum<T>(T value)
    {
        long key = Type.GetTypeCode(typeof(T)) switch
        {
            TypeCode.SByte => Unsafe.As<T, sbyte>(ref value),
            TypeCode.Byte => Unsafe.As<T, byte>(ref value),
            TypeCode.Int16 => Unsafe.As<T, short>(ref value),
            TypeCode.UInt16 => Unsafe.As<T, ushort>(ref value),
            TypeCode.Int32 => Unsafe.As<T, int>(ref value),
            TypeCode.UInt32 => Unsafe.As<T, uint>(ref value),
            _ => Unsafe.As<T, long>(ref value),
        };
        if (enumBoxes.TryGetValue((typeof(T), key), out var box)) return box;
        box = value!;
        enumBoxes[(typeof(T), key)] = box;
        return box;
    }

    void ClearObjects()
    {
        Array.Clear(objects);
        ids.Clear();
        freeCount = 0;
        nextIndex = 1;
    }
}
