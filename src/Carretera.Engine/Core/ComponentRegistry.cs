namespace Carretera.Engine;

/// <summary>
/// The live components of one world by type, kept in the order their objects and components were
/// made, so lookups by type never scan the whole world and the loop's phases walk their lists in place.
/// </summary>
public sealed class ComponentRegistry
{
    readonly Dictionary<Type, TypeList> byType = new();
    readonly Dictionary<Type, List<Component>[]> byQuery = new();
    // Lists holding removed components during a batch of removals, compacted in one pass when it ends.
    readonly List<TypeList> dirty = new();
    int batchDepth;

    internal readonly PhaseList Updates = new(), FixedUpdates = new(), LateUpdates = new();

    static readonly Dictionary<Type, (bool update, bool fixedUpdate, bool lateUpdate)> phasesOfType = new();

    // One concrete type's live components and the loop phases it takes part in, found once per world.
    sealed class TypeList
    {
        public readonly List<Component> Items = new();
        public bool Update, FixedUpdate, LateUpdate, Dirty;
    }

    internal static int Compare(Component a, Component b)
    {
        int c = a.ObjectOrder.CompareTo(b.ObjectOrder);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }

    internal void Add(Component c)
    {
        c.ObjectOrder = c.gameObject.Order;
        var type = c.GetType();
        if (!byType.TryGetValue(type, out var entry))
        {
            entry = new TypeList();
            (entry.Update, entry.FixedUpdate, entry.LateUpdate) = PhasesOf(type);
            byType[type] = entry;
            byQuery.Clear(); // a new concrete type may answer queries made before
        }
        if (entry.Dirty) Compact(entry);
        Insert(entry.Items, c);
        if (entry.Update) Updates.Add(c);
        if (entry.FixedUpdate) FixedUpdates.Add(c);
        if (entry.LateUpdate) LateUpdates.Add(c);
    }

    internal void Remove(Component c)
    {
        if (c.ObjectOrder < 0) return;
        if (byType.TryGetValue(c.GetType(), out var entry))
        {
            if (entry.Update) Updates.Remove(c);
            if (entry.FixedUpdate) FixedUpdates.Remove(c);
            if (entry.LateUpdate) LateUpdates.Remove(c);
            if (batchDepth > 0)
            {
                // Removing one by one from the middle of a long list moves its tail each time.
                if (!entry.Dirty) { entry.Dirty = true; dirty.Add(entry); }
            }
            else RemoveFrom(entry.Items, c);
        }
        c.ObjectOrder = -1;
    }

    /// <summary>Removals until the matching <see cref="EndRemovals"/> leave the lists in one pass at its end.</summary>
    internal void BeginRemovals() => batchDepth++;

    internal void EndRemovals()
    {
        if (--batchDepth > 0) return;
        foreach (var entry in dirty) if (entry.Dirty) Compact(entry);
        dirty.Clear();
    }

    static void Compact(TypeList entry)
    {
        entry.Dirty = false;
        entry.Items.RemoveAll(c => c.ObjectOrder < 0);
    }

    static (bool, bool, bool) PhasesOf(Type t)
    {
        lock (phasesOfType)
        {
            if (phasesOfType.TryGetValue(t, out var p)) return p;
            bool Overrides(string name) => t.GetMethod(name, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            p = (Overrides(nameof(Component.Update)), Overrides(nameof(Component.FixedUpdate)), Overrides(nameof(Component.LateUpdate)));
            phasesOfType[t] = p;
            return p;
        }
    }

    internal static void Insert(List<Component> list, Component c)
    {
        int n = list.Count;
        if (n == 0 || Compare(list[n - 1], c) < 0) { list.Add(c); return; }
        int lo = 0, hi = n;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Compare(list[mid], c) < 0) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, c);
    }

    internal static bool RemoveFrom(List<Component> list, Component c)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int cmp = Compare(list[mid], c);
            if (cmp == 0) { list.RemoveAt(mid); return true; }
            if (cmp < 0) lo = mid + 1; else hi = mid - 1;
        }
        return list.Remove(c);
    }

    /// <summary>The lists holding components that are a T, one per concrete type.</summary>
    internal List<Component>[] ListsOf(Type query)
    {
        if (byQuery.TryGetValue(query, out var lists)) return lists;
        var found = new List<List<Component>>();
        foreach (var (type, entry) in byType)
            if (query.IsAssignableFrom(type)) found.Add(entry.Items);
        lists = found.ToArray();
        byQuery[query] = lists;
        return lists;
    }

    static bool Counts(Component c, bool includeInactive) =>
        c.ObjectOrder >= 0 && c.gameObject != null && !c.gameObject.IsDestroyed && (includeInactive || c.gameObject.activeInHierarchy);

    /// <summary>The first live component that is a T, in the order things were made.</summary>
    public T First<T>(bool includeInactive = false) where T : class
    {
        Component best = null;
        foreach (var list in ListsOf(typeof(T)))
            foreach (var c in list)
            {
                if (!Counts(c, includeInactive)) continue;
                if (best == null || Compare(c, best) < 0) best = c;
                break;
            }
        return best as T;
    }

    /// <summary>Every live component that is a T, in the order things were made.</summary>
    public T[] All<T>(bool includeInactive = false) where T : class
    {
        var lists = ListsOf(typeof(T));
        if (lists.Length == 0) return Array.Empty<T>();
        var found = new List<Component>();
        foreach (var list in lists)
            foreach (var c in list)
                if (Counts(c, includeInactive)) found.Add(c);
        if (lists.Length > 1) found.Sort(Compare);
        var result = new T[found.Count];
        for (int i = 0; i < result.Length; i++) result[i] = (T)(object)found[i];
        return result;
    }

    /// <summary>The live components of exactly type T (a sealed engine type), in order, without copying; do not change the world while reading it.</summary>
    internal List<Component> OfExactType(Type t)
    {
        if (!byType.TryGetValue(t, out var entry)) return null;
        if (entry.Dirty) Compact(entry);
        return entry.Items;
    }

    /// <summary>The components of one loop phase, walked in place: changes during a walk wait until it ends.</summary>
    internal sealed class PhaseList
    {
        public readonly List<Component> Items = new();
        readonly List<Component> added = new();
        bool walking, removedDuringWalk;

        public void Add(Component c)
        {
            if (walking) { added.Add(c); return; }
            Insert(Items, c);
        }

        public void Remove(Component c)
        {
            if (walking)
            {
                if (!added.Remove(c)) removedDuringWalk = true;
                return;
            }
            RemoveFrom(Items, c);
        }

        public void BeginWalk() => walking = true;

        public void EndWalk()
        {
            walking = false;
            if (removedDuringWalk)
            {
                removedDuringWalk = false;
                Items.RemoveAll(c => c.ObjectOrder < 0);
            }
            if (added.Count > 0)
            {
                foreach (var c in added) if (c.ObjectOrder >= 0) Insert(Items, c);
                added.Clear();
            }
        }
    }
}
