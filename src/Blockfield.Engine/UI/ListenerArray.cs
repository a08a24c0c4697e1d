namespace Blockfield.Engine.UI;

/// <summary>
/// Copy-on-write edits of a listener array: each edit returns a new array and leaves the old one
/// as it was, so a walk over the old one is not disturbed by listeners added or removed during it.
/// </summary>
internal static class ListenerArray
{
    public static Delegate[] Add(Delegate[] listeners, Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var grown = new Delegate[listeners.Length + 1];
        listeners.CopyTo(grown, 0);
        grown[^1] = listener;
        return grown;
    }

    /// <summary>Takes out the first occurrence of <paramref name="listener"/>; false, with the array unchanged, if there is none.</summary>
    public static bool Remove(ref Delegate[] listeners, Delegate listener)
    {
        int index = Array.IndexOf(listeners, listener);
        if (index < 0)
        {
            return false;
        }

        var shrunk = new Delegate[listeners.Length - 1];
        Array.Copy(listeners, 0, shrunk, 0, index);
        Array.Copy(listeners, index + 1, shrunk, index, shrunk.Length - index);
        listeners = shrunk;
        return true;
    }
}
