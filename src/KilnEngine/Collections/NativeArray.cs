namespace KilnEngine.Collections;

/// <summary>A fixed-length array of value records handed out by engine services (contact pairs and the like).</summary>
public readonly struct NativeArray<T> where T : struct
{
    readonly T[]? items;

    public NativeArray(T[] items) => this.items = items;

    public int Length => items?.Length ?? 0;
    public bool IsCreated => items != null;

    public T this[int index]
    {
        get => (items ?? throw new IndexOutOfRangeException())[index];
        set => (items ?? throw new IndexOutOfRangeException())[index] = value;
    }

    public ReadOnly AsReadOnly() => new(items);

    /// <summary>A read-only view of a native array.</summary>
    public readonly struct ReadOnly
    {
        readonly T[]? items;

        internal ReadOnly(T[]? items) => this.items = items;

        public int Length => items?.Length ?? 0;
        public T this[int index] => (items ?? throw new IndexOutOfRangeException())[index];
    }
}
