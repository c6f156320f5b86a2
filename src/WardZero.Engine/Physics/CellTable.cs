using System.Numerics;

namespace WardZero.Engine.Physics;

/// <summary>A collider listed in a grid cell, with its bounds kept inline.</summary>
internal struct CellEntry
{
    public Vector3 Min, Max;
    public int Id;
    public Collider Collider;
}

/// <summary>A grid cell: its packed key and its entries (null entries mean an empty slot).</summary>
internal struct CellSlot
{
    public long Key;
    public CellEntry[]? Items;
    public int Count;

    public void Add(Collider c)
    {
        Items ??= new CellEntry[4];
        if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
        Items[Count++] = new CellEntry { Min = c.Shape.Min, Max = c.Shape.Max, Id = c.GridId, Collider = c };
    }

    public void Remove(Collider c)
    {
        for (int i = 0; i < Count; i++)
        {
            if (!ReferenceEquals(Items![i].Collider, c)) continue;
            Array.Copy(Items, i + 1, Items, i, Count - i - 1);
            Items[--Count] = default;
            return;
        }
    }

    public void Update(Collider c)
    {
        for (int i = 0; i < Count; i++)
        {
            if (!ReferenceEquals(Items![i].Collider, c)) continue;
            Items[i].Min = c.Shape.Min;
            Items[i].Max = c.Shape.Max;
            return;
        }
    }
}

/// <summary>
/// Open-addressing hash table of grid cells (linear probing, backward-shift removal). Key, count and
/// entry array sit in one slot, so a lookup costs one probe and then one contiguous run of entries.
/// </summary>
internal sealed class CellTable
{
    private CellSlot[] slots = new CellSlot[256];
    private int count;
    private int shift = 64 - 8;

    private int Home(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> shift);

    public ref CellSlot this[int index] => ref slots[index];

    /// <summary>Index of the cell, or −1.</summary>
    public int Find(long key)
    {
        var s = slots;
        int mask = s.Length - 1;
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            if (s[i].Items is null) return -1;
            if (s[i].Key == key) return i;
        }
    }

    /// <summary>Index of the cell, created empty if missing (indices change when the table grows).</summary>
    public int GetOrAdd(long key)
    {
        int found = Find(key);
        if (found >= 0) return found;
        if ((count + 1) * 2 > slots.Length) Grow();
        int mask = slots.Length - 1;
        int i = Home(key);
        while (slots[i].Items is not null) i = (i + 1) & mask;
        slots[i] = new CellSlot { Key = key, Items = new CellEntry[4] };
        count++;
        return i;
    }

    public void RemoveAt(int i)
    {
        int mask = slots.Length - 1;
        slots[i] = default;
        count--;
        // Shift back the rest of the run, so lookups never stop early at the hole.
        int j = i;
        while (true)
        {
            j = (j + 1) & mask;
            if (slots[j].Items is null) return;
            int home = Home(slots[j].Key);
            bool between = i <= j ? (i < home && home <= j) : (i < home || home <= j);
            if (between) continue;
            slots[i] = slots[j];
            slots[j] = default;
            i = j;
        }
    }

    private void Grow()
    {
        var old = slots;
        slots = new CellSlot[old.Length * 2];
        shift--;
        int mask = slots.Length - 1;
        foreach (var s in old)
        {
            if (s.Items is null) continue;
            int i = Home(s.Key);
            while (slots[i].Items is not null) i = (i + 1) & mask;
            slots[i] = s;
        }
    }
}
