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

    /// Live items by index in ascending order, in two parallel lists (no allocation once grown).
    public sealed class LiveItems
    {
        readonly List<int> keys = new();
        readonly List<RectTransform> values = new();

        public int Count => keys.Count;
        public IReadOnlyList<int> Keys => keys;
        public int KeyAt(int i) => keys[i];
        public RectTransform ValueAt(int i) => values[i];

        public bool TryGet(int index, out RectTransform item)
        {
            int at = keys.BinarySearch(index);
            item = at >= 0 ? values[at] : null!;
            return at >= 0;
        }

        public bool Contains(int index) => keys.BinarySearch(index) >= 0;

        public void Add(int index, RectTransform item)
        {
            int at = keys.BinarySearch(index);
            if (at >= 0) throw new InvalidOperationException($"Index {index} already has a live item.");
            keys.Insert(~at, index);
            values.Insert(~at, item);
        }

        public bool Remove(int index, out RectTransform item)
        {
            int at = keys.BinarySearch(index);
            if (at < 0) { item = null!; return false; }
            item = values[at];
            keys.RemoveAt(at);
            values.RemoveAt(at);
            return true;
        }
    }
}
