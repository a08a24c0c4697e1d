using System.Numerics;
using Blockfield.Engine.Hosting;
using Blockfield.Engine.Runtime;
using Blockfield.Engine.Scenes;

namespace Blockfield.Engine.Rendering;

/// <summary>
/// A view of the scene from its object's transform, looking along the transform's forward (+z) with
/// +y up and +x to the right. It draws into the window, or into <see cref="Target"/> when set.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near clipping plane.</summary>
    public float NearClip { get; set; } = 0.1f;

    /// <summary>Distance of the far clipping plane.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>The colour the view is cleared to before the scene is drawn.</summary>
    public Color Background { get; set; } = Color.black;

    /// <summary>The layers whose objects this camera draws.</summary>
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Cameras draw in increasing order of depth; a later one draws over an earlier one.</summary>
    public float Depth { get; set; }

    /// <summary>The render texture to draw into, or null for the window.</summary>
    public RenderTexture? Target { get; set; }

    /// <summary>Marks the camera that <see cref="Host.MainCamera"/> returns.</summary>
    public bool IsMain { get; set; }

    /// <summary>
    /// Maps world points into the camera's space: +x right, +y up, +z along the view (a left-handed
    /// space, like the world's). A backend with a right-handed convention mirrors x.
    /// </summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(cameraToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>Width over height of what the camera draws into, given the window's size for a window camera.</summary>
    public float AspectFor(IWindow window) =>
        Target != null ? Target.Width / (float)Target.Height : window.Width / (float)Math.Max(1, window.Height);

    /// <inheritdoc/>
    protected internal override void OnEnabled() => Host.RegisterCamera(this);

    /// <inheritdoc/>
    protected internal override void OnDisabled() => Host.UnregisterCamera(this);
}
