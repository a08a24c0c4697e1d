using Blockfield.Engine.Hosting;
using Blockfield.Engine.Runtime;
using Blockfield.Engine.UI;

namespace Blockfield.Engine.Rendering;

/// <summary>
/// What a renderer sees of the host: the cameras, the meshes to draw and the shader globals, and the
/// few per-frame drawing choices that the game makes (whether the world is drawn at all, the fog
/// distance, an outlined box, which shader globals feed the scene drawing).
/// </summary>
public sealed class RenderView
{
    private readonly Host host;

    internal RenderView(Host host) => this.host = host;

    /// <summary>The enabled cameras in the order they were enabled; a renderer sorts them by <see cref="Camera.Depth"/>.</summary>
    public IReadOnlyList<Camera> Cameras => host.Cameras;

    /// <summary>The enabled mesh renderers of active objects.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => host.MeshRenderers;

    /// <summary>The global values every shader can read.</summary>
    public ShaderGlobals ShaderGlobals => host.ShaderGlobals;

    /// <summary>The user interface to draw over the window after the cameras, in draw order.</summary>
    public UiDrawList UiDrawList => host.Ui.DrawList;

    /// <summary>The window the view is drawn into.</summary>
    public IWindow Window => host.Window;

    /// <summary>The number of the frame being drawn.</summary>
    public int FrameCount => host.Clock.FrameCount;

    /// <summary>
    /// False while something opaque (a loading screen) covers the whole view: cameras then clear to
    /// their sky and skip every mesh, so a busy start-up is not slowed by drawing it cannot show.
    /// </summary>
    public bool DrawWorld { get; set; } = true;

    /// <summary>Horizontal distance from the camera, in world units, at which the fog is complete; 0 for no fog.</summary>
    public float FogDistance { get; set; }

    /// <summary>The box whose edges are drawn this frame, or null for none.</summary>
    public OutlineBox? Outline { get; set; }

    /// <summary>The shader globals the backend reads for the sky, the light floor and the mesh texture.</summary>
    public ShaderBindings ShaderBindings { get; set; } = new();
}
