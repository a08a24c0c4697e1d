namespace Blockfield.Game.Streaming;

using System.Globalization;
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Engine.Rendering;
using Blockfield.Engine.Scenes;
using Blockfield.Game.Render;

/// <summary>
/// The meshes of dropped chunks, kept for a while so that a position the streaming wants again is
/// not a hole in the ground until its chunk is built anew (after a quick turn the positions come
/// back one per frame). A kept mesh is drawn, by an object of its own with no collider, while its
/// position is in range and not shown; it goes when the position is shown again, when a block of
/// any of its nine chunk data changes, when it is older than <see cref="MAX_AGE_SECONDS"/>, or,
/// oldest first, when the kept meshes would hold more than <see cref="BudgetBytes"/>. What the
/// streaming shows, builds and counts is not touched: only what is drawn for a position it wants
/// and does not show yet. Meshes made ahead for positions never shown (<see cref="KeepAhead"/>)
/// are kept and drawn the same way, within the same budget.
/// </summary>
public sealed class LastMeshes
{
    /// <summary>The most GPU memory the kept meshes may hold, by <see cref="BytesOf"/>: 96 MiB, some 290 meshes of hilly land.</summary>
    public const long DEFAULT_BUDGET_BYTES = 96L * 1024 * 1024;

    /// <summary>A kept mesh older than this, in seconds, goes.</summary>
    public const double MAX_AGE_SECONDS = 120;

    private readonly Transform? parent;
    private readonly Material? material;
    private readonly Scene? scene;
    private readonly LinkedList<Kept> kept = new();
    private readonly Dictionary<Int2, LinkedListNode<Kept>> byPosition = new();
    private readonly Stack<SceneObject> spareObjects = new();

    // The meshes let go, emptied, with the connectivity they had, for the next chunks that give
    // their meshes away: a kept mesh lives for minutes, and new ones with every drop would be made
    // only to be dropped again.
    private readonly Stack<(Mesh mesh, SectionConnectivity? sections)> spares = new();
    private int objectsMade;

    /// <param name="template">The chunk template: the kept meshes' objects take its parent and material.</param>
    public LastMeshes(Chunk template, long budgetBytes = DEFAULT_BUDGET_BYTES)
    {
        parent = template.Transform.Parent;
        material = template.meshRenderer?.Material;
        scene = template.Owner.Scene;
        BudgetBytes = budgetBytes;
    }

    /// <summary>The most the kept meshes may hold, in bytes of GPU memory.</summary>
    public long BudgetBytes { get; }

    /// <summary>What the kept meshes hold now, in bytes by <see cref="BytesOf"/>.</summary>
    public long Bytes { get; private set; }

    /// <summary>Meshes kept now.</summary>
    public int Count => kept.Count;

    /// <summary>Kept meshes drawn in the last <see cref="Show"/>.</summary>
    public int Drawn { get; private set; }

    /// <summary>True while a mesh of <paramref name="position"/> is kept.</summary>
    public bool Holds(Int2 position) => byPosition.ContainsKey(position);

    /// <summary>
    /// What a mesh holds on the GPU at most: the four vertex streams (36 bytes a vertex) and its
    /// indices, counted at four bytes for the index buffer and its copy regrouped by section.
    /// </summary>
    public static long BytesOf(Mesh mesh) => (mesh.VertexCount * 36L) + (mesh.IndexCount * 4L);

    /// <summary>
    /// Keeps the mesh that <paramref name="chunk"/>, about to be dropped, shows: the chunk takes a new
    /// empty one. Called where the drop happens, when the chunk's mesh is up to date with its chunk data.
    /// </summary>
    public void Keep(Chunk chunk, double now)
    {
        Forget(chunk.position);
        if (chunk.mesh.VertexCount == 0)
        {
            return;
        }

        Mesh mesh = spares.TryPop(out (Mesh mesh, SectionConnectivity? sections) spare)
            ? chunk.TakeMesh(spare.mesh, spare.sections)
            : chunk.TakeMesh();
        long bytes = BytesOf(mesh);
        if (bytes > BudgetBytes)
        {
            LetGo(mesh);
            return;
        }

        while (Bytes + bytes > BudgetBytes && kept.First != null)
        {
            Remove(kept.First);
        }

        // Its streams went to the renderer and cannot be made again: the GPU copy must outlive
        // the frames in which the position is out of range and nothing draws it.
        mesh.KeepUploaded = true;
        var entry = new Kept(chunk.position, chunk.origin, mesh, bytes, now, ahead: false);
        byPosition.Add(chunk.position, kept.AddLast(entry));
        Bytes += bytes;
    }

    /// <summary>
    /// Keeps <paramref name="mesh"/>, made ahead for <paramref name="position"/> (a position in range
    /// that is not shown, with none kept) from chunk data as the chunk will be built from them, to be
    /// drawn there like the last mesh of a dropped chunk. Such a mesh does not age; it goes when its
    /// position leaves the range, and it never takes the room of another kept mesh: false, and the
    /// caller keeps the mesh, when the budget has no room for it.
    /// </summary>
    public bool KeepAhead(Int2 position, Mesh mesh, double now)
    {
        long bytes = BytesOf(mesh);
        if (byPosition.ContainsKey(position) || Bytes + bytes > BudgetBytes)
        {
            return false;
        }

        mesh.KeepUploaded = true;
        var entry = new Kept(position, new Vector3(16 * position.x, 0, 16 * position.y), mesh, bytes, now, ahead: true);
        byPosition.Add(position, kept.AddLast(entry));
        Bytes += bytes;
        AheadCount++;
        return true;
    }

    /// <summary>Meshes kept now that were made ahead (<see cref="KeepAhead"/>).</summary>
    public int AheadCount { get; private set; }

    /// <summary>The mesh kept for <paramref name="position"/>, or null; for tests.</summary>
    internal Mesh? MeshAt(Int2 position) => byPosition.TryGetValue(position, out LinkedListNode<Kept>? node) ? node.Value.mesh : null;

    /// <summary>True when the mesh kept for <paramref name="position"/> was made ahead; for tests.</summary>
    internal bool HoldsAhead(Int2 position) => byPosition.TryGetValue(position, out LinkedListNode<Kept>? node) && node.Value.ahead;

    /// <summary>
    /// A block of the chunk data at <paramref name="changed"/> changed: every kept mesh whose nine
    /// chunk data include it is out of date and goes.
    /// </summary>
    public void Changed(Int2 changed)
    {
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                Forget(new Int2(changed.x + dx, changed.y + dz));
            }
        }
    }

    /// <summary>The position is shown again (or will not be wanted as it was): its kept mesh goes.</summary>
    public void Forget(Int2 position)
    {
        if (byPosition.TryGetValue(position, out LinkedListNode<Kept>? node))
        {
            Remove(node);
        }
    }

    /// <summary>
    /// Called once per frame after the streaming's steps: draws the kept mesh of every position in
    /// range (by the streaming's rule: the camera less than 16 x <paramref name="renderDistance"/>
    /// from the chunk's corner, height ignored) that <paramref name="shown"/> does not hold, and
    /// hides the others; drops those past their age.
    /// </summary>
    public void Show(Vector3 camera, int renderDistance, IReadOnlyDictionary<Int2, Chunk> shown, double now)
    {
        int drawn = 0;
        float range = 16 * renderDistance;
        for (LinkedListNode<Kept>? node = kept.First; node != null;)
        {
            LinkedListNode<Kept>? next = node.Next;
            Kept k = node.Value;
            float dx = (16 * k.position.x) - camera.X;
            float dz = (16 * k.position.y) - camera.Z;
            bool wanted = MathF.Sqrt((dx * dx) + (dz * dz)) < range;
            if ((k.ahead ? !wanted : now - k.keptAt > MAX_AGE_SECONDS) || shown.ContainsKey(k.position))
            {
                Remove(node);
                node = next;
                continue;
            }

            if (wanted && k.drawer == null)
            {
                k.drawer = TakeObject();
                k.drawer.Transform.Position = k.origin;
                k.drawer.GetComponent<MeshHolder>()!.Mesh = k.mesh;
                k.drawer.SetActive(true);
            }
            else if (!wanted && k.drawer != null)
            {
                GiveBack(k);
            }

            drawn += wanted ? 1 : 0;
            node = next;
        }

        Drawn = drawn;
    }

    /// <summary>Lets go of every kept mesh; called when the streaming manager goes.</summary>
    public void Clear()
    {
        while (kept.First != null)
        {
            Remove(kept.First);
        }
    }

    private void Remove(LinkedListNode<Kept> node)
    {
        Kept k = node.Value;
        GiveBack(k);
        kept.Remove(node);
        byPosition.Remove(k.position);
        Bytes -= k.bytes;
        AheadCount -= k.ahead ? 1 : 0;

        LetGo(k.mesh);
    }

    // Drawn by nobody now (its drawer was given back first): emptied, it waits for a chunk that
    // gives its mesh away. It keeps no connectivity, so whoever still looked at it as it was would
    // find it empty, never another chunk's sections; the renderer lets its GPU copy go with the
    // other unused ones, or brings it up to date if it is drawn again as another chunk's.
    private void LetGo(Mesh mesh)
    {
        SectionConnectivity? sections = mesh.Connectivity;
        mesh.Connectivity = null;
        mesh.Release();
        spares.Push((mesh, sections));
    }

    private SceneObject TakeObject()
    {
        if (spareObjects.TryPop(out SceneObject? spare) && !spare.IsDestroyed)
        {
            return spare;
        }

        SceneObject made = scene!.CreateObject("Last Mesh " + objectsMade.ToString(CultureInfo.InvariantCulture), parent);
        objectsMade++;
        made.SetActive(false);
        made.AddComponent<MeshHolder>();
        made.AddComponent<MeshRenderer>().Material = material;
        return made;
    }

    private void GiveBack(Kept k)
    {
        if (k.drawer == null)
        {
            return;
        }

        if (!k.drawer.IsDestroyed)
        {
            k.drawer.SetActive(false);
            k.drawer.GetComponent<MeshHolder>()!.Mesh = null;
            spareObjects.Push(k.drawer);
        }

        k.drawer = null;
    }

    private sealed class Kept(Int2 position, Vector3 origin, Mesh mesh, long bytes, double keptAt, bool ahead)
    {
        public readonly bool ahead = ahead;
        public readonly Int2 position = position;
        public readonly Vector3 origin = origin;
        public readonly Mesh mesh = mesh;
        public readonly long bytes = bytes;
        public readonly double keptAt = keptAt;
        public SceneObject? drawer;
    }
}
