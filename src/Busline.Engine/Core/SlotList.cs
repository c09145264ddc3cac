namespace Busline.Engine;

/// <summary>
/// An ordered list whose members remember their index, so removal is O(1) (a hole) and
/// iteration during changes is safe: holes are skipped and squeezed out when nobody iterates.
/// </summary>
internal sealed class SlotList<T> where T : class
{
    private T?[] items = new T?[16];
    private readonly Func<T, int> getSlot;
    private readonly Action<T, int> setSlot;
    private int count;
    private int holes;
    private int iterating;

    public SlotList(Func<T, int> getSlot, Action<T, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    /// <summary>Slots in use, holes included; iterate 0..Count and skip nulls.</summary>
    public int Count => count;
    public int LiveCount => count - holes;
    public T? this[int i] => items[i];

    public void Add(T item)
    {
        if (getSlot(item) >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = item;
        setSlot(item, count);
        count++;
    }

    public void Remove(T item)
    {
        int slot = getSlot(item);
        if (slot < 0 || slot >= count || !ReferenceEquals(items[slot], item)) return;
        items[slot] = null;
        setSlot(item, -1);
        holes++;
        if (iterating == 0 && holes > 32 && holes * 2 > count) Compact();
    }

    public void BeginIteration() => iterating++;

    public void EndIteration()
    {
        iterating--;
        if (iterating == 0 && holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var it = items[r];
            if (it == null) continue;
            if (w != r)
            {
                items[w] = it;
                setSlot(it, w);
            }
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
