namespace Expora.Platform;

/// <summary>
/// The behaviours that get one kind of per-frame call. Removal leaves a hole that is squeezed out
/// after the pass, so the list can change while it is walked and nothing allocates in steady state.
/// </summary>
internal sealed class BehaviourList(bool fixedStep)
{
    private readonly List<ScriptBehaviour?> items = new(256);
    private int holes;

    public int Count => items.Count;

    public ScriptBehaviour? this[int index] => items[index];

    public void Add(ScriptBehaviour b)
    {
        if (Slot(b) >= 0) return;
        SetSlot(b, items.Count);
        items.Add(b);
    }

    public void Remove(ScriptBehaviour b)
    {
        var slot = Slot(b);
        if (slot < 0) return;
        items[slot] = null;
        SetSlot(b, -1);
        holes++;
    }

    /// <summary>Squeezes out removed entries, keeping the order of the others.</summary>
    public void Compact()
    {
        if (holes == 0) return;
        var write = 0;
        for (var read = 0; read < items.Count; read++)
        {
            var b = items[read];
            if (b is null) continue;
            items[write] = b;
            SetSlot(b, write);
            write++;
        }
        items.RemoveRange(write, items.Count - write);
        holes = 0;
    }

    private int Slot(ScriptBehaviour b) => fixedStep ? b.FixedSlot : b.UpdateSlot;

    private void SetSlot(ScriptBehaviour b, int slot)
    {
        if (fixedStep) b.FixedSlot = slot;
        else b.UpdateSlot = slot;
    }
}
