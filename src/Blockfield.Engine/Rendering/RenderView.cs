namespace Blockfield.Engine;

/// <summary>What a renderer sees of the host: the cameras, the meshes to draw and the shader globals.</summary>
public sealed class RenderView
{
    private readonly Host host;

    internal RenderView(Host host) => this.host = host;

    /// <summary>The enabled cameras in the order they were enabled; a renderer sorts them by <see cref="Camera.Depth"/>.</summary>
    public IReadOnlyList<Camera> Cameras => host.Cameras;

    /// <summary>The enabled mesh renderers of active objects.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => host.MeshRenderers;

    public ShaderGlobals ShaderGlobals => host.ShaderGlobals;

    /// <summary>The user interface to draw over the window after the cameras, in draw order.</summary>
    public UiDrawList UiDrawList => host.Ui.DrawList;

    public IWindow Window => host.Window;

    public int FrameCount => host.Clock.FrameCount;
}
