namespace Blockfield.Game.GameFlow;

using System.Globalization;
using System.Numerics;
using System.Runtime;
using Blockfield.Engine;
using Blockfield.Game.Audio;
using Blockfield.Game.Render;
using Blockfield.Game.Save;
using Blockfield.Game.Ui;
using Blockfield.Game.World;
using Blockfield.Game.Player;

/// <summary>
/// The game driver: brings a game up when its scene starts (save store, block catalogue, texture
/// mapping and atlas, structure templates, world, interface, shader values, loading screen) and
/// carries the game-wide per-frame duties, above all ending start-up once the first chunks around
/// the camera are shown. Streaming itself is driven by the world facade. One per scene.
/// </summary>
public class GameManager : Component, IPlayerGame
{
    internal static readonly GameContext.Slot<GameManager> instanceSlot = new();

    /// <summary>The driver of the running game; set when its scene starts.</summary>
    public static GameManager instance
    {
        get => instanceSlot.Value!;
        internal set => instanceSlot.Set(value);
    }

    /// <summary>The game context this driver began when it was created; disposed when its scene is unloaded.</summary>
    public GameContext? context;

    /// <summary>Nothing reads it; kept true while the loading screen is meant to be up.</summary>
    public bool showLoadingScreen = true;

    /// <summary>The world facade of the scene; set in the scene.</summary>
    public World world = null!;

    /// <summary>Tunables of the scene.</summary>
    public GameSettings gameSettings = new();

    /// <summary>The HUD root; holds the loading screen. Set in the scene.</summary>
    public UI ui = null!;

    /// <summary>The save store of the running scene, created at start.</summary>
    public SaveDataManager saveDataManager = null!;

    /// <summary>Block id to atlas tiles and tint, built at start.</summary>
    public TextureMapper textureMapper = null!;

    /// <summary>The audio manager of the scene, or null while the scene has none.</summary>
    public AudioManager? audioManager;

    /// <summary>True from start until the first chunks around the camera are shown.</summary>
    public bool isInStartup;

    /// <summary>Name and seed of the world this scene opens; set in the scene.</summary>
    public WorldInfo testWorld = null!;

    /// <summary>The block atlas: the scene's texture, replaced at start by the copy every block shader samples.</summary>
    public Texture2D textures = null!;

    /// <summary>Used by the panorama screenshot.</summary>
    public Camera? screenshotCamera;

    /// <summary>The pause menu's object; no operation of the driver uses it.</summary>
    public SceneObject? PauseMenu;

    /// <summary>The last panorama taken; replaced by each new one once it is written.</summary>
    public Texture2D? latestScreenshot;

    // Panoramas still being converted and written, oldest first.
    private readonly List<Task<Texture2D>> pendingScreenshots = new();
    private readonly Dictionary<Task<Texture2D>, string> panoramaPaths = new();

    /// <summary>The message line that tells the player about files written; set in the scene. Without it they are only logged.</summary>
    public ScreenMessages? messages;

    /// <summary>The panoramas whose picture is still being converted or written.</summary>
    public IReadOnlyList<Task<Texture2D>> PendingScreenshots => pendingScreenshots;

    /// <summary>The count of advertisement clicks at which the counter starts over; set in the scene.</summary>
    public int HowManyClicksToShowAds;

    private int AdsClicksRemaining;

    /// <summary>Advertisement clicks counted since the counter last started over.</summary>
    internal int AdsClicks => AdsClicksRemaining;

    /// <summary>Called when the component is created: the game's context begins with it (unless its scene began one already).</summary>
    protected override void OnCreated()
    {
        context = GameContext.Begin(Owner.Scene);
    }

    /// <summary>Called once, when the game scene starts, after every component of the scene was created.</summary>
    protected override void OnBegin()
    {
        instanceSlot.Set(this);
        PlayerGame.slot.Set(this);
        Initialize();
        BlockTypes.Initialize();
        textureMapper = new TextureMapper();

        // A scene without sound has no audio manager; every use below allows for that.
        audioManager = AudioManager.instance is { IsDestroyed: false } registered ? registered : null;
        CreateTextures();
        Structure.Initialize();
        try
        {
            InitializeWorld(testWorld);
        }
        catch (Exception e) when (e is WorldUnreadableException or WorldInUseException)
        {
            // Opened on a guessed seed, the world's saved changes would land on other terrain, and
            // opened by two copies, each would write its changes over the other's: the game stops
            // instead, and says why.
            Log.Error(e.Message);
            Host.ReportQuitProblem(e.Message);
            Host.Quit();
            return;
        }

        ui.Initialize(textureMapper, gameSettings.RenderDistance, world.chunkManager);

        ShaderGlobals globals = Host.ShaderGlobals;
        globals.SetColor(ShaderNames.SKY_COLOR_TOP, new Color(0.7692239f, 0.7906416f, 0.8113208f, 1f));
        globals.SetColor(ShaderNames.SKY_COLOR_HORIZON, new Color(0.3632075f, 0.6424405f, 1f, 1f));
        globals.SetColor(ShaderNames.SKY_COLOR_BOTTOM, new Color(0.1632253f, 0.2146282f, 0.2641509f, 1f));
        globals.SetFloat(ShaderNames.MIN_LIGHT_LEVEL, gameSettings.minimumLightLevel);

        RenderView view = Host.RenderView;
        view.ShaderBindings = ShaderNames.Bindings;
        view.FogDistance = GameSettings.FogDistance(gameSettings.RenderDistance);

        // One chunk's collider fills one cell of the physics broad phase.
        PhysicsScene.Of(Host).World.BroadCellSize = ChunkData.SIZE;

        showLoadingScreen = true;
        isInStartup = true;
        world.chunkManager.isInStartup = true;
        ui.loadingScreenObject.SetActive(true);

        // The loading screen covers the view, so start-up is not slowed by drawing the world.
        view.DrawWorld = false;
    }

    /// <summary>
    /// Called once per frame: keeps the right playlist chosen, ends start-up in the first frame
    /// with the start-up square shown, then updates the HUD.
    /// </summary>
    protected override void OnFrame()
    {
        if (audioManager != null)
        {
            ChooseMusic(audioManager);
        }

        if (isInStartup && world.chunkManager.StartupFinished())
        {
            world.chunkManager.isInStartup = false;
            isInStartup = false;
            ui.loadingScreenObject.SetActive(false);
            Host.RenderView.DrawWorld = true;

            // Always a new start, so the game music begins with start-up's end.
            audioManager?.PlayNewPlaylist(audioManager.music.game.clips);

            // What start-up left behind is released by a collection beside the game, without
            // the pause of a blocking one in the frame that shows the world.
            Memory.ReclaimInBackground();

            // While playing, the collector avoids blocking full collections where it can and
            // does that work in the background instead; short pauses matter more than memory.
            previousLatencyMode ??= GCSettings.LatencyMode;
            GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
            StartRoutine(PaceCollections(new CollectionPacer()));
        }

        ui.UpdateUI();
        DebugStuff();
    }

    /// <summary>
    /// F4 takes a panorama from the main camera's position, named by the time in milliseconds, in
    /// the data folder. A write that failed is raised here when it is noticed, in a later frame.
    /// </summary>
    private void DebugStuff()
    {
        TakeFinishedScreenshots();
        if (!Controls.Of(Host).WasPressed(Input, GameAction.Panorama))
        {
            return;
        }

        Vector3 position = world.mainCamera.Transform.Position;
        Camera camera = screenshotCamera ?? world.mainCamera;
        camera.Transform.Position = position;
        string path = DataPath.Persistent + "/" + TimeStamp().ToString(CultureInfo.InvariantCulture) + ".png";
        Task<Texture2D> panorama = PanoramaScreenshot.Capture(Host, camera, position, path);
        pendingScreenshots.Add(panorama);
        panoramaPaths[panorama] = path;
        if (messages != null && !messages.IsDestroyed)
        {
            messages.ShowWhile("Saving panorama", () => !panorama.IsCompleted);
        }
    }

    /// <inheritdoc/>
    bool IPlayerGame.isInStartup => isInStartup;

    /// <inheritdoc/>
    bool IPlayerGame.RunsOn(Host host) => Owner != null && Host == host;

    /// <inheritdoc/>
    void IPlayerGame.ShowPlayerMessage(string text) => messages?.Show(text);

    private void Tell(string text)
    {
        if (messages != null && !messages.IsDestroyed)
        {
            messages.Show(text);
        }
        else
        {
            Log.Message(text);
        }
    }

    /// <summary>Waits for the panoramas still being written; a failure to write one is raised.</summary>
    public void FinishScreenshots()
    {
        while (pendingScreenshots.Count > 0)
        {
            pendingScreenshots[0].Wait();
            TakeFinishedScreenshots();
        }
    }

    private void TakeFinishedScreenshots()
    {
        while (pendingScreenshots.Count > 0 && pendingScreenshots[0].IsCompleted)
        {
            Task<Texture2D> done = pendingScreenshots[0];
            pendingScreenshots.RemoveAt(0);
            panoramaPaths.Remove(done, out string? path);
            if (!done.IsCompletedSuccessfully)
            {
                Tell("Panorama not saved: " + done.Exception?.GetBaseException().Message);
            }

            latestScreenshot = done.GetAwaiter().GetResult();
            Tell("Panorama saved: " + path);
        }
    }

    /// <summary>Called when the driver's scene goes: a scene without a loading screen must see its world drawn.</summary>
    protected override void OnDestroyed()
    {
        Host.RenderView.DrawWorld = true;
        if (previousLatencyMode is GCLatencyMode mode)
        {
            GCSettings.LatencyMode = mode;
            previousLatencyMode = null;
        }
    }

    // The collector's latency mode before play began, restored when the game goes.
    private GCLatencyMode? previousLatencyMode;

    /// <summary>The pacer of the collections during play; null in start-up.</summary>
    public CollectionPacer? collectionPacer { get; private set; }

    // At the end of every frame of play the young generations are collected when due, so no
    // collection the runtime would start later finds much alive (see CollectionPacer).
    private System.Collections.IEnumerator PaceCollections(CollectionPacer pacer)
    {
        collectionPacer = pacer;
        while (true)
        {
            yield return Wait.EndOfFrame;
            pacer.AfterFrame();
        }
    }

    /// <summary>Called when the application quits: panoramas still being written are finished first.</summary>
    protected override void OnQuit() => FinishScreenshots();

    /// <summary>Menu music during start-up, game music afterwards.</summary>
    private void ChooseMusic(AudioManager audio)
    {
        AudioClip[] game = audio.music.game.clips;
        if (!audio.IsPlayingMusic())
        {
            audio.PlayNewPlaylist(isInStartup ? audio.music.menu.clips : game);
        }
        else if (!isInStartup && audio.musicPlaylist != game)
        {
            audio.PlayNewPlaylist(game);
        }
    }

    /// <summary>Creates the save store, which makes itself the store's single instance.</summary>
    public void Initialize()
    {
        saveDataManager = new SaveDataManager();

        // The world stays locked until the scene's last object (and its last save) is gone.
        SaveDataManager opened = saveDataManager;
        Owner.Scene.Unloaded += opened.Dispose;
    }

    /// <summary>Opens (or creates) the world named in <paramref name="worldInfo"/> and initialises the facade with the description in force.</summary>
    public void InitializeWorld(WorldInfo worldInfo)
    {
        WorldInfo info = saveDataManager.Initialize(worldInfo);
        world.Initialize(info);
    }

    /// <summary>
    /// Replaces <see cref="textures"/> by a point-filtered sRGB copy with 5 mip levels and
    /// publishes it as "_BlockTextures" for every material.
    /// </summary>
    public void CreateTextures()
    {
        Texture2D source = textures;
        var copy = new Texture2D(source.Width, source.Height, mipLevels: 5, srgb: true);
        copy.SetPixels(source.GetPixels());
        copy.Filter = FilterMode.Point;
        copy.Apply(keepReadable: true);
        textures = copy;
        Host.ShaderGlobals.SetTexture(ShaderNames.BLOCK_TEXTURES, copy);
    }

    /// <summary>Loads the active scene again by its build index; the new scene brings a new driver.</summary>
    public void ReloadScene()
    {
        Host.LoadScene(Host.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// An advertisement button's click: counts up to <see cref="HowManyClicksToShowAds"/>, then starts
    /// over at 0. Only counts; no request is made.
    /// </summary>
    public void ShowAdsByClickCount()
    {
        if (AdsClicksRemaining == HowManyClicksToShowAds)
        {
            AdsClicksRemaining = 0;
        }
        else
        {
            AdsClicksRemaining++;
        }
    }

    /// <summary>The current UTC time in milliseconds since 1970-01-01T00:00:00Z.</summary>
    public long TimeStamp() => TimeStamp(Clock.UtcNow);

    /// <summary>Milliseconds from 1970-01-01T00:00:00Z to <paramref name="utc"/>.</summary>
    public static long TimeStamp(DateTimeOffset utc) => utc.ToUnixTimeMilliseconds();
}
