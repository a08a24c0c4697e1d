using Blockfield.Engine.Audio;
using Blockfield.Engine.Input;
using Blockfield.Engine.Rendering;
using Blockfield.Engine.Resources;
using Blockfield.Engine.Runtime;
using Blockfield.Engine.Scenes;
using Blockfield.Engine.Settings;
using Blockfield.Engine.UI;

namespace Blockfield.Engine.Hosting;

/// <summary>
/// Runs the frames: owns the scenes, the clock, input, settings, shader globals and the backend.
/// One host exists at a time in a program; <see cref="Current"/> names it for code that has no component at hand.
/// </summary>
public sealed partial class Host
{
    private readonly CallList frameCalls = new(ComponentCalls.Frame);
    private readonly CallList lateFrameCalls = new(ComponentCalls.LateFrame);
    private readonly CallList fixedStepCalls = new(ComponentCalls.FixedStep);
    private readonly List<Component> beginQueue = new();
    private readonly List<Component> createQueue = new();
    private readonly List<IFixedStepSystem> fixedStepSystems = new();
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> meshRenderers = new();
    private readonly RenderView renderView;
    private StoredSettings? settings;
    private int buildDepth;
    private int pendingSceneIndex = -1;
    // Set from any thread (a signal handler asks the game to quit), read by the frame loop.
    private volatile bool quitRequested;
    private readonly List<string> quitProblems = new();
    private static readonly AsyncLocal<Host?> current = new();

    /// <summary>A host on <paramref name="backend"/>, with an empty active scene; it becomes the current host of this flow.</summary>
    public Host(HostBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Backend = backend;
        Clock = new Clock(backend.Time);
        Input = new InputState(backend.Input);
        Routines = new RoutineRunner(Clock);
        DelayedCalls = new DelayedCalls(Clock);
        ActiveScene = new Scene(this, "Untitled", -1);
        PersistentScene = new Scene(this, "Persistent", -1, persistent: true);
        renderView = new RenderView(this);
        Ui = new UiSystem(this);
        current.Value = this;
    }

    /// <summary>
    /// The host of this flow of control: the one made last on it, or the one whose frame ran last
    /// on it. Tests side by side each run their own hosts and so each see their own.
    /// </summary>
    public static Host? Current => current.Value;

    /// <summary>A host without window, drawing or sound, with scripted input and a manual clock.</summary>
    public static Host CreateHeadless(float frameSeconds = 0.02f) => new(HostBackend.Headless(frameSeconds));

    /// <summary>The window, renderer, input source, audio output and time source the host runs on.</summary>
    public HostBackend Backend { get; }

    /// <summary>The backend's window.</summary>
    public IWindow Window => Backend.Window;

    /// <summary>The backend's renderer.</summary>
    public IRenderer Renderer => Backend.Renderer;

    /// <summary>The backend's input source; <see cref="Input"/> is what the frames read.</summary>
    public IInputSource InputSource => Backend.Input;

    /// <summary>The backend's audio output.</summary>
    public IAudioOutput Audio => Backend.Audio;

    /// <summary>The frame clock.</summary>
    public Clock Clock { get; }

    /// <summary>This frame's input.</summary>
    public InputState Input { get; }

    /// <summary>The canvases' pointer events, layout and draw list.</summary>
    public UiSystem Ui { get; }

    /// <summary>The global values every shader can read.</summary>
    public ShaderGlobals ShaderGlobals { get; } = new();

    /// <summary>What the renderer draws from, with the game's drawing choices; passed to <see cref="IRenderer"/> calls made outside the frame.</summary>
    public RenderView RenderView => renderView;

    /// <summary>Assets by path; the program points its <see cref="ResourceStore.Root"/> at the game's resource folder.</summary>
    public ResourceStore Resources { get; } = new();

    /// <summary>The stored settings, read from <see cref="DataPath.Persistent"/> on first use.</summary>
    public StoredSettings Settings => settings ??= StoredSettings.Open(DataPath.Persistent);

    /// <summary>The scenes that can be loaded, by name or build index.</summary>
    public SceneList Scenes { get; } = new();

    /// <summary>The scene the frames run, besides the persistent one.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>True once the host has quit; it runs no more frames.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>The enabled mesh renderers on active objects.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => meshRenderers;

    /// <summary>The first enabled camera marked <see cref="Camera.IsMain"/>, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in cameras)
            {
                if (camera.IsMain)
                {
                    return camera;
                }
            }

            return null;
        }
    }

    internal RoutineRunner Routines { get; }

    internal DelayedCalls DelayedCalls { get; }

    internal int RoutineCount => Routines.Count;

    /// <summary>Adds a system that advances with the fixed steps (after the components' fixed-step calls).</summary>
    public void AddFixedStepSystem(IFixedStepSystem system) => fixedStepSystems.Add(system);

    /// <summary>Takes out a system added with <see cref="AddFixedStepSystem"/>.</summary>
    public void RemoveFixedStepSystem(IFixedStepSystem system) => fixedStepSystems.Remove(system);

    /// <summary>Asks for the named scene; it is loaded at the start of the next frame.</summary>
    public void LoadScene(string name)
    {
        int index = Scenes.IndexOf(name);
        if (index < 0)
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }

        pendingSceneIndex = index;
    }

    /// <summary>Asks for the scene with this build index; it is loaded at the start of the next frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)Scenes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"The build list has {Scenes.Count} scenes.");
        }

        pendingSceneIndex = buildIndex;
    }

    /// <summary>Asks the host to quit at the end of the current frame (at once between frames when <see cref="RunFrame"/> is next called).</summary>
    /// <remarks>May be called from any thread: the quit itself runs on the frame loop's thread.</remarks>
    public void Quit() => quitRequested = true;

    /// <summary>What could not be done at quit (changes that could not be saved), each one line for the player; empty when all went well.</summary>
    public IReadOnlyList<string> QuitProblems => quitProblems;

    /// <summary>Called from a quit call (OnQuit) when something the player would lose could not be saved.</summary>
    public void ReportQuitProblem(string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(message);
        quitProblems.Add(message);
    }

    /// <summary>
    /// Fills a scene outside the build list with <paramref name="build"/>, deferring the creation calls
    /// of its components to the end, as a scene load does. Meant for tests and tools.
    /// </summary>
    public void Build(Action<Scene> build)
    {
        buildDepth++;
        try
        {
            build(ActiveScene);
        }
        finally
        {
            buildDepth--;
        }

        if (buildDepth == 0)
        {
            FlushCreateQueue();
        }
    }

    /// <summary>The first object with this name in the active scene or among the survivors.</summary>
    public SceneObject? FindObject(string name, bool includeInactive = false) =>
        ActiveScene.FindObject(name, includeInactive) ?? PersistentScene.FindObject(name, includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> in the active scene or among the survivors.</summary>
    public T? FindComponent<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        ActiveScene.FindComponents(found, includeInactive);
        PersistentScene.FindComponents(found, includeInactive);
        return found.Count > 0 ? found[0] : null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the active scene and among the survivors (a new list; not for every frame).</summary>
    public List<T> FindComponents<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        ActiveScene.FindComponents(found, includeInactive);
        PersistentScene.FindComponents(found, includeInactive);
        return found;
    }

    internal void RegisterCamera(Camera camera)
    {
        if (!cameras.Contains(camera))
        {
            cameras.Add(camera);
        }
    }

    internal void UnregisterCamera(Camera camera) => cameras.Remove(camera);

    internal void RegisterRenderer(MeshRenderer renderer)
    {
        if (!meshRenderers.Contains(renderer))
        {
            meshRenderers.Add(renderer);
        }
    }

    internal void UnregisterRenderer(MeshRenderer renderer) => meshRenderers.Remove(renderer);
}
