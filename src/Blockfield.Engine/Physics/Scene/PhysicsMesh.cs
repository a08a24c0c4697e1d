using System.Numerics;
using Blockfield.Engine.Rendering;
using Blockfield.Engine.Scenes;

namespace Blockfield.Engine.Physics;

/// <summary>
/// A static collider on a scene object, shaped like a mesh placed at the object's position
/// (translation only). It takes the mesh's shape when the mesh is given to it through
/// <see cref="SetMesh"/>; later changes to the mesh count only once it is given again, so a mesh
/// rebuilt in place is handed over after every rebuild. Its layer is its object's layer.
/// </summary>
public sealed class PhysicsMesh : Component
{
    // Made per component in OnCreated, so a copy of a template never shares its template's shape.
    private MeshCollider collider = null!;
    private PhysicsScene? scene;
    private Mesh? pendingMesh;

    /// <summary>The collider in the physics world; null until the component is created.</summary>
    public MeshCollider Collider => collider;

    /// <summary>The mesh the shape was last taken from, or null.</summary>
    public Mesh? Mesh => collider?.Mesh ?? pendingMesh;

    /// <summary>
    /// True for an object that stays where it is while the collider is enabled: its place and
    /// layer are taken when the collider is enabled and whenever it takes a shape, not before
    /// every step and ray cast. An object that moves while enabled must not be static.
    /// </summary>
    public bool Static
    {
        get => isStatic;
        set
        {
            if (isStatic == value)
            {
                return;
            }

            isStatic = value;
            scene?.Restate(this);
        }
    }

    private bool isStatic;

    /// <summary>Copies the shape of <paramref name="mesh"/> as it is now; null or an empty mesh leaves no shape.</summary>
    public void SetMesh(Mesh? mesh)
    {
        if (collider == null)
        {
            pendingMesh = mesh;
            return;
        }

        collider.TakeShape(mesh);
        PushToWorld();
    }

    /// <summary>
    /// Takes the shape <paramref name="prepared"/> made (<see cref="MeshCollider.PrepareShape"/>)
    /// from streams equal to those of <paramref name="mesh"/>, as <see cref="SetMesh"/> would have
    /// taken it, without computing it here; <paramref name="prepared"/> keeps the old shape's storage.
    /// </summary>
    public void SetPreparedShape(Mesh mesh, MeshCollider prepared)
    {
        if (collider == null)
        {
            pendingMesh = mesh;
            return;
        }

        collider.TakeShapeFrom(prepared, mesh);
        PushToWorld();
    }

    /// <summary>Called when the component comes to life: makes its own collider and takes the mesh given so far.</summary>
    protected internal override void OnCreated()
    {
        // A copy of a template arrives holding the template's collider: it takes the same mesh's shape.
        Mesh? source = pendingMesh ?? collider?.Mesh;
        collider = new MeshCollider { Owner = this };
        if (source != null)
        {
            collider.TakeShape(source);
        }

        pendingMesh = null;

        // A copy of an enabled template is in no scene until it is enabled itself.
        scene = null;
    }

    /// <summary>Called when enabled on an active object: rays and bodies meet the shape from now on.</summary>
    protected internal override void OnEnabled()
    {
        scene = PhysicsScene.Of(Host);
        PushToWorld();
        scene.Join(this);
    }

    /// <summary>Called when disabled, deactivated or destroyed: the shape is kept but nothing meets it.</summary>
    protected internal override void OnDisabled()
    {
        scene?.Leave(this);
        scene = null;
    }

    /// <summary>Before a step or ray cast (once, when enabled or shaped, for a static one): the shape stands where the object stands now.</summary>
    internal void PushToWorld()
    {
        Vector3 now = Transform.Position;
        if (collider.Position != now)
        {
            collider.Position = now;
        }

        collider.Layer = Owner.Layer;
    }
}
