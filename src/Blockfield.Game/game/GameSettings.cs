namespace Blockfield.Game.GameFlow;

using Blockfield.Engine;
using Blockfield.Game.Streaming;

/// <summary>The tunables of a game scene; the scene may override the defaults the constructor gives.</summary>
[Serializable]
public class GameSettings
{
    /// <summary>Radius of the shown area in chunks; also the side of the start-up square.</summary>
    public int RenderDistance;

    /// <summary>Cap on the chunk positions waiting to be built.</summary>
    public int maximumLoadQueueSize;

    /// <summary>Light floor of the block shader, published as "_MinLightLevel".</summary>
    public float minimumLightLevel;

    /// <summary>Generate terrain on worker threads ahead of the main thread; what is shown stays the same either way.</summary>
    public bool useWorkerThreads = true;

    /// <summary>The stored setting that turns the worker threads off (0) or on (1, the default).</summary>
    public const string WORKER_THREADS_KEY = "WorkerThreads";

    /// <summary>Whether the stored settings keep the worker threads on (the default).</summary>
    public static bool StoredWorkerThreads(StoredSettings settings) => settings.GetInt(WORKER_THREADS_KEY, 1) != 0;

    /// <summary>The stored setting that lowers (or raises) the render distance of the game scene, for weak machines.</summary>
    public const string RENDER_DISTANCE_KEY = StreamingSettings.RENDER_DISTANCE_KEY;

    public const int DEFAULT_RENDER_DISTANCE = StreamingSettings.DEFAULT_RENDER_DISTANCE;

    /// <summary>The stored setting that starts the renderer with occlusion culling on (1, the default) or off (0).</summary>
    public const string OCCLUSION_CULLING_KEY = "OcclusionCulling";

    public static readonly StoredSetting<int> OcclusionCullingSetting = new(OCCLUSION_CULLING_KEY, 1, 0, 1);

    /// <summary>Whether the stored settings start the renderer with occlusion culling; on unless a 0 is kept.</summary>
    public static bool StoredOcclusionCulling(StoredSettings settings) => settings.Get(OcclusionCullingSetting) != 0;

    /// <summary>The stored setting that starts the window with merged faces on (1, the default) or off (0).</summary>
    public const string MERGED_FACES_KEY = "MergedFaces";

    public static readonly StoredSetting<int> MergedFacesSetting = new(MERGED_FACES_KEY, 1, 0, 1);

    /// <summary>Whether the stored settings start the window with merged faces; on unless a 0 is kept.</summary>
    public static bool StoredMergedFaces(StoredSettings settings) => settings.Get(MergedFacesSetting) != 0;

    /// <summary>The smallest and largest render distance accepted from any source.</summary>
    public const int MIN_RENDER_DISTANCE = StreamingSettings.MIN_RENDER_DISTANCE;

    public const int MAX_RENDER_DISTANCE = StreamingSettings.MAX_RENDER_DISTANCE;

    /// <summary>The stored render distance with its default and range.</summary>
    public static StoredSetting<int> RenderDistanceSetting => StreamingSettings.RenderDistanceSetting;

    /// <summary>The render distance kept in the stored settings (clamped to 1-32), or the default when none (or no usable one) is kept.</summary>
    public static int StoredRenderDistance(StoredSettings settings) => settings.Get(RenderDistanceSetting);

    /// <summary><paramref name="renderDistance"/> brought into 1-32: a scene's own value is held to the same range as a stored one.</summary>
    public static int Bounded(int renderDistance) => Math.Clamp(renderDistance, MIN_RENDER_DISTANCE, MAX_RENDER_DISTANCE);

    /// <summary>
    /// Where the fog is complete, in blocks from the camera: at the start of the last ring of shown
    /// chunks, so a chunk that appears at the edge fades in instead of popping; never nearer than one chunk.
    /// </summary>
    public static float FogDistance(int renderDistance) => Math.Max(1, renderDistance - 1) * (float)Blockfield.Game.World.ChunkData.SIZE;

    public GameSettings()
    {
        RenderDistance = 16;
        maximumLoadQueueSize = 8;
        minimumLightLevel = 0.1f;
    }
}
