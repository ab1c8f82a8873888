namespace SixTrials.Engine.Core;

/// <summary>
/// A list of behaviours that is safe to change while it is walked: removals leave
/// a hole (compacted at the end of the frame), additions go to the end.
/// </summary>
internal sealed class BehaviourList
{
    public const int UpdateSlot = 0, LateSlot = 1, FixedSlot = 2, FocusSlot = 3;
    private Behaviour?[] items = new Behaviour?[16];
    private int count;
    private int holes;
    private readonly int slot;

    public BehaviourList(int slot) => this.slot = slot;

    public int Count => count;
    public Behaviour? this[int i] => items[i];

    public void Add(Behaviour b)
    {
        if (b.listIndex[slot] >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        b.listIndex[slot] = count;
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int i = b.listIndex[slot];
        if (i < 0) return;
        items[i] = null;
        b.listIndex[slot] = -1;
        holes++;
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b == null) continue;
            b.listIndex[slot] = w;
            items[w++] = b;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
