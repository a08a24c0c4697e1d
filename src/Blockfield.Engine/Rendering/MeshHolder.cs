using Blockfield.Engine.Scenes;

namespace Blockfield.Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshHolder : Component
{
    /// <summary>The mesh a renderer on the same object draws and a collider may take.</summary>
    public Mesh? Mesh { get; set; }
}
