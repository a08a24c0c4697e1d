using Blockfield.Engine.Hosting;
using Blockfield.Engine.Scenes;

namespace Blockfield.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshHolder"/> on its object with <see cref="Material"/>, while enabled.</summary>
public sealed class MeshRenderer : Component
{
    private MeshHolder? holder;

    /// <summary>How the mesh is drawn; null draws it with the backend's default.</summary>
    public Material? Material { get; set; }

    /// <summary>The mesh to draw: that of the object's mesh holder, or null.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (holder == null || holder.IsDestroyed)
            {
                holder = Owner.GetComponent<MeshHolder>();
            }

            return holder?.Mesh;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled() => Host.RegisterRenderer(this);

    /// <inheritdoc/>
    protected internal override void OnDisabled() => Host.UnregisterRenderer(this);
}
