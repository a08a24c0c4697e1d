namespace Blockfield.Engine.Scenes;

/// <summary>
/// The components that receive one per-frame call, in the order they became live. Removal leaves a
/// hole that the walk skips, so a component may disable or destroy itself or another during the walk;
/// holes are squeezed out between walks, which keeps the frame free of allocations.
/// </summary>
internal sealed class CallList
{
    private readonly List<Component?> items = new();
    private readonly ComponentCalls kind;
    private int holes;

    public CallList(ComponentCalls kind) => this.kind = kind;

    public int Count => items.Count;

    public Component? this[int index] => items[index];

    public void Add(Component component)
    {
        ref int slot = ref Slot(component);
        if (slot >= 0)
        {
            return;
        }

        slot = items.Count;
        items.Add(component);
    }

    public void Remove(Component component)
    {
        ref int slot = ref Slot(component);
        if (slot < 0)
        {
            return;
        }

        items[slot] = null;
        slot = -1;
        holes++;
    }

    /// <summary>Squeezes out the holes; call only between walks.</summary>
    public void Compact()
    {
        if (holes == 0)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < items.Count; read++)
        {
            var component = items[read];
            if (component == null)
            {
                continue;
            }

            Slot(component) = write;
            items[write++] = component;
        }

        items.RemoveRange(write, items.Count - write);
        holes = 0;
    }

    private ref int Slot(Component component)
    {
        if (kind == ComponentCalls.Frame)
        {
            return ref component.frameSlot;
        }

        if (kind == ComponentCalls.LateFrame)
        {
            return ref component.lateFrameSlot;
        }

        return ref component.fixedStepSlot;
    }
}
