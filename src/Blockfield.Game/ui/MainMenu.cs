namespace Blockfield.Game.Ui;

using System.Globalization;
using Blockfield.Engine;
using Blockfield.Game.Audio;

/// <summary>
/// The main menu of the menu scene: shows the next illustration each time the scene starts, keeps
/// the menu music playing and starts the game two seconds after the Start button.
/// </summary>
public sealed class MainMenu : Component
{
    /// <summary>Seconds from the scene's start until the first illustration image is hidden.</summary>
    public const float FIRST_IMAGE_SECONDS = 2f;

    /// <summary>Seconds from the Start button to the game scene's load.</summary>
    public const float START_DELAY_SECONDS = 2f;

    /// <summary>Set in the scene, then replaced by the registered audio manager when the scene starts.</summary>
    public AudioManager? audioManager;

    /// <summary>Build index of the scene that <see cref="StartGame2"/> loads.</summary>
    public int sceneToLoad = 1;

    private static readonly GameContext.Slot<IllustrationCounter> counterSlot = new(acrossGames: true);

    /// <summary>
    /// The illustration shown last, counted across games (kept in the root of the game context), so
    /// every new start of the menu scene moves on to the next picture.
    /// </summary>
    public static int curIndexChaTu
    {
        get => counterSlot.Value?.value ?? -1;
        internal set => Counter.value = value;
    }

    private static IllustrationCounter Counter
    {
        get
        {
            IllustrationCounter? counter = counterSlot.Value;
            if (counter == null)
            {
                counter = new IllustrationCounter();
                counterSlot.Set(counter);
            }

            return counter;
        }
    }

    private sealed class IllustrationCounter
    {
        public int value = -1;
    }

    /// <summary>The illustrations to rotate through; set in the scene.</summary>
    public Sprite[] sps = [];

    /// <summary>The images that show the illustration (at least two); set in the scene.</summary>
    public Image[] chatu = [];

    /// <summary>Called once, in the menu scene's first frame.</summary>
    protected override void OnBegin()
    {
        if (AudioManager.instance is not { IsDestroyed: false })
        {
            audioManager?.Initialize();
        }

        audioManager = AudioManager.instance is { IsDestroyed: false } registered ? registered : audioManager;
        UpdateSp();
        CallLater(nameof(关闭第一次插图), FIRST_IMAGE_SECONDS);
    }

    /// <summary>Called once per frame: asks for the menu playlist whenever no music is chosen.</summary>
    protected override void OnFrame()
    {
        if (audioManager != null && !audioManager.IsPlayingMusic())
        {
            audioManager.PlayNewPlaylist(audioManager.music.menu.clips);
        }
    }

    /// <summary>Moves on to the next illustration and shows it on the first two images.</summary>
    public void UpdateSp()
    {
        curIndexChaTu += 1;
        int i = curIndexChaTu % sps.Length;
        chatu[0].Sprite = sps[i];
        chatu[1].Sprite = sps[i];
        Log.Message(curIndexChaTu.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Hides the first illustration image; the second stays.</summary>
    private void 关闭第一次插图()
    {
        chatu[0].Owner.SetActive(false);
    }

    /// <summary>The Start button: the game scene loads two seconds later.</summary>
    public void StartGame()
    {
        CallLater(nameof(StartGame2), START_DELAY_SECONDS);
    }

    /// <summary>Loads the scene with build index <see cref="sceneToLoad"/>.</summary>
    public void StartGame2()
    {
        Host.LoadScene(sceneToLoad);
    }

    /// <summary>Loads the active scene again.</summary>
    public void ReloadScene()
    {
        Host.LoadScene(Host.ActiveScene.BuildIndex);
    }
}
