namespace KilnEngine;

/// <summary>
/// The engine's per-frame member lists (updates, animators, virtual cameras, renderers, lights,
/// cameras). Each member keeps its own slot number in a field the list reaches through
/// <see cref="SlotOf"/>, so adding and removing take constant time. Removing leaves a hole and
/// moves no other member, so a walk that is running when a callback disables a member (its own
/// or another) neither skips nor repeats one; members added during a walk wait for the next one.
/// Holes close, keeping the order, once no walk runs. A walk reads the slots it was given: when
/// the list grows during a walk, removals reach that storage too.
///
///     int n = list.BeginWalk(out var slots);
///     try { for (int i = 0; i < n; i++) if (slots[i] is { } m) m.Step(); }
///     finally { list.EndWalk(); }
/// </summary>
internal sealed class SlotList<T> where T : class
{
    /// <summary>The member's slot field for this list; -1 while it is in none.</summary>
    public delegate ref int SlotOf(T item);

    readonly SlotOf slotOf;
    T?[] items;
    int count, holes, walking;
    // Storage given to running walks and replaced since (the list grew): removals empty their slot there too.
    readonly List<T?[]> walked = new();

    public SlotList(SlotOf slotOf, int capacity = 16)
    {
        this.slotOf = slotOf;
        items = new T?[Math.Max(1, capacity)];
    }

    /// <summary>Members in the list, holes not counted.</summary>
    public int Count => count - holes;

    /// <summary>Whether the member is in this list (a member's slot field could belong to another context's list).</summary>
    public bool Contains(T item)
    {
        int s = slotOf(item);
        return s >= 0 && s < count && ReferenceEquals(items[s], item);
    }

    /// <summary>Adds the member at the end; false when it is in a list already.</summary>
    public bool Add(T item)
    {
        ref int slot = ref slotOf(item);
        if (slot >= 0) return false;
        if (count == items.Length)
        {
            if (holes > 0 && walking == 0) Compact();
            if (count == items.Length)
            {
                if (walking > 0) walked.Add(items);
                var grown = new T?[items.Length * 2];
                Array.Copy(items, grown, count);
                items = grown;
            }
        }
        items[count] = item;
        slot = count++;
        return true;
    }

    /// <summary>Takes the member out, leaving a hole; false when it was not in this list.</summary>
    public bool Remove(T item)
    {
        ref int slot = ref slotOf(item);
        if (slot < 0 || slot >= count || !ReferenceEquals(items[slot], item)) return false;
        items[slot] = null;
        foreach (var old in walked) if (slot < old.Length) old[slot] = null;
        slot = -1;
        holes++;
        return true;
    }

    /// <summary>
    /// Starts a walk: the slots to read (a null is a hole) and the number to visit. Walks may nest;
    /// pair each with <see cref="EndWalk"/>.
    /// </summary>
    public int BeginWalk(out T?[] slots)
    {
        walking++;
        slots = items;
        return count;
    }

    /// <summary>Ends a walk; the last one to end closes the holes.</summary>
    public void EndWalk()
    {
        if (--walking > 0) return;
        walked.Clear();
        if (holes > 0) Compact();
    }

    /// <summary>Closes the holes unless a walk runs.</summary>
    public void CompactIfIdle()
    {
        if (walking == 0 && holes > 0) Compact();
    }

    /// <summary>Puts the members in order (stable; an insertion sort, as the lists are nearly always in order already). Not while a walk runs.</summary>
    public void Sort<TOrder>(TOrder order) where TOrder : struct, IComparer<T>
    {
        if (walking > 0) return;
        if (holes > 0) Compact();
        for (int i = 1; i < count; i++)
        {
            var m = items[i]!;
            int j = i - 1;
            while (j >= 0 && order.Compare(m, items[j]!) < 0)
            {
                items[j + 1] = items[j];
                slotOf(items[j + 1]!) = j + 1;
                j--;
            }
            items[j + 1] = m;
            slotOf(m) = j + 1;
        }
    }

    /// <summary>Copies the members, in order, into the list (cleared first).</summary>
    public void CopyTo(List<T> into)
    {
        into.Clear();
        for (int i = 0; i < count; i++)
            if (items[i] is { } m) into.Add(m);
    }

    /// <summary>Empties the list; its members are in none afterwards.</summary>
    public void Clear()
    {
        for (int i = 0; i < count; i++)
            if (items[i] is { } m) slotOf(m) = -1;
        Array.Clear(items, 0, count);
        count = holes = 0;
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var m = items[r];
            if (m == null) continue;
            items[w] = m;
            slotOf(m) = w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
