using System;
using System.Collections.Generic;
using KilnEngine;
using KilnLua;

namespace Game
{
    /// The base of the recycling layouts: a layout group on a scroll view's content that shows a
    /// virtual list of `m_ItemCount` items of which only those in the visible area exist as live
    /// items; an item that leaves is deactivated and pooled, an item that enters takes the most
    /// recently pooled one or a new one from the item source. The layouts derived from it decide
    /// where each index lies and which are visible.
    ///
    /// A pass that cannot get an item (no create function, no item back, a script error) stops
    /// there: the failure is logged with the function and the index, what the pass already did
    /// stays, and other layouts, the scroll view's other listeners and the frame go on.
    public abstract class ScrollLayoutGroup : LayoutGroup
    {
        public ScrollView? m_ScrollRect;
        public int m_ItemCount;
        public ScrollLayoutGroupItemSource? m_ItemSource;

        /// Pooled item rects, all inactive; the last pooled is reused first.
        protected readonly Stack<RectTransform> cacheItems = new();
        /// The live items by index, kept in ascending index order.
        protected readonly LiveItems activedItems = new();
        /// Indices whose live item was taken since the last data fill, ascending.
        protected readonly List<int> needSetDataIndex = new();

        readonly Action<Vector2> onScroll;
        bool subscribed, started;

        protected ScrollLayoutGroup() => onScroll = onScrollValueChange;

        /// Writing a different count stores it, marks the layout for rebuild and recomputes the live items.
        public int itemCount
        {
            get => m_ItemCount;
            set
            {
                if (value == m_ItemCount) return;
                SetAndMark(ref m_ItemCount, value);
                setItems();
            }
        }

        public ScrollLayoutGroupItemSource? itemSource
        {
            get => m_ItemSource;
            set => SetAndMark(ref m_ItemSource, value);
        }

        public ScrollView? scrollRect => m_ScrollRect;

        /// The live items, ascending by index (for tests and tools).
        public IReadOnlyList<int> LiveIndices => activedItems.Keys;

        /// The live item of an index, or null.
        public RectTransform? LiveItem(int index) => activedItems.TryGet(index, out var item) ? item : null;

        /// The pooled items, the next one to be reused first.
        public int PooledCount => cacheItems.Count;

        public void SetLayoutDirty() => MarkForRebuild();

        /// Changes the number of items: live items of removed indices are pooled first, then the
        /// visible range is recomputed, then data is filled (every live item with `reSetData`,
        /// otherwise only the items taken now).
        public void SetItemCount(int count, bool reSetData)
        {
            try
            {
                for (int i = count; i < m_ItemCount; i++)
                    if (activedItems.Remove(i, out var item)) returnItem(item);
                itemCount = count;
                setDataToItem(reSetData);
            }
            catch (ItemPassStopped) { }
            catch (Exception e) { Report(e, "SetItemCount"); }
        }

        /// The content size along an axis (0 horizontal, 1 vertical) that a number of items needs.
        public abstract float CacuSize(int count, int axis);

        /// Recomputes the live items for the current scroll position and count.
        protected abstract void setItems();

        // The live items are placed by index, never the children as the base step finds them.
        protected override bool CollectsChildren => false;

        // The vertical input step of the toolkit's group does not apply to virtual items; the
        // concrete layouts give their own.
        public override void ComputeVerticalInput() { }

        /// Fills data: every live item in ascending order with `setAll`, else the items taken since the last fill.
        protected void setDataToItem(bool setAll)
        {
            var source = m_ItemSource;
            try
            {
                if (source.IsAlive())
                {
                    if (setAll)
                    {
                        for (int i = 0; i < activedItems.Count; i++) source.SetData(activedItems.ValueAt(i), activedItems.KeyAt(i));
                    }
                    else
                    {
                        foreach (int index in needSetDataIndex)
                            if (activedItems.TryGet(index, out var item)) source.SetData(item, index);
                    }
                }
            }
            finally { needSetDataIndex.Clear(); }
        }

        /// Takes an item for an index: the last pooled one, activated, or a new one from the item source.
        protected RectTransform getItem(int index)
        {
            RectTransform? item = null;
            if (cacheItems.Count == 0)
            {
                if (m_ItemSource.IsAlive()) item = m_ItemSource.Create(RectTransform!);
                if (item == null)
                {
                    string func = m_ItemSource.IsAlive() ? m_ItemSource.createItemFunc : "";
                    Debuger.LuaLogError($"ScrollLayoutGroup::getItem ERROR! {Name}: the create function '{func}' gave no new item for index {index}", this);
                    throw new ItemPassStopped();
                }
            }
            else
            {
                item = cacheItems.Pop();
                item.GameObject.SetActive(true);
            }
            int at = needSetDataIndex.BinarySearch(index);
            if (at < 0) needSetDataIndex.Insert(~at, index);
            return item;
        }

        /// Pools an item that left the live items.
        protected void returnItem(RectTransform item)
        {
            item.GameObject.SetActive(false);
            cacheItems.Push(item);
        }

        protected void onScrollValueChange(Vector2 position) => Pass("onScrollValueChange");

        // The visibility pass, then data for the items it took.
        void Pass(string operation)
        {
            try
            {
                setItems();
                setDataToItem(false);
            }
            catch (ItemPassStopped) { }
            catch (Exception e) { Report(e, operation); }
        }

        protected override void OnWake()
        {
            if (m_ScrollRect.IsAlive())
            {
                m_ScrollRect.OnValueChanged.AddListener(onScroll);
                subscribed = true;
            }
        }

        protected override void OnStart()
        {
            started = true;
            try
            {
                setItems();
                setDataToItem(true);
            }
            catch (ItemPassStopped) { }
            catch (Exception e) { Report(e, "Start"); }
        }

        // Shown again (enabled, or its object activated): the visibility pass did nothing while the
        // layout was hidden, so a count set meanwhile would show no item until the next scroll.
        // The first showing is the start's.
        protected override void OnEnable()
        {
            base.OnEnable();
            if (started) Pass("OnEnable");
        }

        protected override void OnDestroy()
        {
            if (subscribed && m_ScrollRect.IsAlive()) m_ScrollRect.OnValueChanged.RemoveListener(onScroll);
            subscribed = false;
            if (m_ItemSource.IsAlive())
            {
                try { m_ItemSource.ReleaseAllItem(); }
                catch (Exception e) { Report(e, "OnDestroy"); }
            }
        }

        protected void Report(Exception e, string operation)
        {
            string what = e is LuaException ? e.Message : e.ToString();
            Debuger.LuaLogError($"ScrollLayoutGroup::{operation} ERROR! {Name}: {what}", this);
        }

        /// Ends the pass that could not get an item; the failure was already logged.
        protected sealed class ItemPassStopped : Exception { }

        /// The viewport's (or the scroll view's own) bottom-left and top-right corners in the content's local space.
        protected bool ViewportCorners(Vector3[] corners, out Vector2 bottomLeft, out Vector2 topRight)
        {
            bottomLeft = topRight = Vector2.Zero;
            if (!m_ScrollRect.IsAlive()) return false;
            var view = m_ScrollRect.ViewRect;
            if (view == null) return false;
            view.FillWorldCorners(corners);
            bottomLeft = Transform.InverseTransformPoint(corners[0]);
            topRight = Transform.InverseTransformPoint(corners[2]);
            return true;
        }
    }

    /// Live items by index in ascending order, in two parallel arrays with free room at both ends:
    /// a scrolled list takes and pools its items at the ends of the range, which moves no other
    /// entry, and a run of consecutive indices is found by arithmetic (no allocation once grown).
    public sealed class LiveItems
    {
        int[] keys = new int[16];
        RectTransform[] values = new RectTransform[16];
        int head = 8, count;
        KeyView? view;

        public int Count => count;
        public IReadOnlyList<int> Keys => view ??= new KeyView(this);

        public int KeyAt(int i)
        {
            if ((uint)i >= (uint)count) throw new ArgumentOutOfRangeException(nameof(i));
            return keys[head + i];
        }

        public RectTransform ValueAt(int i)
        {
            if ((uint)i >= (uint)count) throw new ArgumentOutOfRangeException(nameof(i));
            return values[head + i];
        }

        public bool TryGet(int index, out RectTransform item)
        {
            int at = Find(index);
            item = at >= 0 ? values[head + at] : null!;
            return at >= 0;
        }

        public bool Contains(int index) => Find(index) >= 0;

        public void Add(int index, RectTransform item)
        {
            int at = Find(index);
            if (at >= 0) throw new InvalidOperationException($"Index {index} already has a live item.");
            at = ~at;
            // The shorter side moves, into the free room at its end.
            if (at < count - at)
            {
                if (head == 0) MakeRoom();
                Array.Copy(keys, head, keys, head - 1, at);
                Array.Copy(values, head, values, head - 1, at);
                head--;
            }
            else
            {
                if (head + count == keys.Length) MakeRoom();
                Array.Copy(keys, head + at, keys, head + at + 1, count - at);
                Array.Copy(values, head + at, values, head + at + 1, count - at);
            }
            keys[head + at] = index;
            values[head + at] = item;
            count++;
        }

        public bool Remove(int index, out RectTransform item)
        {
            int at = Find(index);
            if (at < 0) { item = null!; return false; }
            item = values[head + at];
            if (at < count - 1 - at)
            {
                Array.Copy(keys, head, keys, head + 1, at);
                Array.Copy(values, head, values, head + 1, at);
                values[head] = null!;
                head++;
            }
            else
            {
                Array.Copy(keys, head + at + 1, keys, head + at, count - 1 - at);
                Array.Copy(values, head + at + 1, values, head + at, count - 1 - at);
                values[head + count - 1] = null!;
            }
            count--;
            return true;
        }

        // The entry's place from the first, or the complement of where it would go.
        int Find(int index)
        {
            if (count == 0) return ~0;
            int first = keys[head], last = keys[head + count - 1];
            if (index < first) return ~0;
            if (index > last) return ~count;
            // Consecutive indices (the usual run of visible items): the place is the difference.
            if (last - first == count - 1) return index - first;
            int at = Array.BinarySearch(keys, head, count, index);
            return at >= 0 ? at - head : ~(~at - head);
        }

        // Centres the entries again; in larger arrays when they fill half of these.
        void MakeRoom()
        {
            int size = count * 2 + 2 > keys.Length ? keys.Length * 2 : keys.Length;
            int start = (size - count) / 2;
            if (size == keys.Length)
            {
                Array.Copy(keys, head, keys, start, count);
                Array.Copy(values, head, values, start, count);
                Array.Clear(values, 0, start);
                Array.Clear(values, start + count, size - start - count);
            }
            else
            {
                var k = new int[size];
                var v = new RectTransform[size];
                Array.Copy(keys, head, k, start, count);
                Array.Copy(values, head, v, start, count);
                keys = k;
                values = v;
            }
            head = start;
        }

        sealed class KeyView : IReadOnlyList<int>
        {
            readonly LiveItems items;
            public KeyView(LiveItems items) => this.items = items;
            public int this[int i] => items.KeyAt(i);
            public int Count => items.count;

            public IEnumerator<int> GetEnumerator()
            {
                for (int i = 0; i < items.count; i++) yield return items.KeyAt(i);
            }

            System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
        }
    }
}
