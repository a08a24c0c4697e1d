namespace Blockfield.Engine.Raylib;
/// <summary>
/// The audio device, if the machine has one. raylib crashes in some sound calls when no device
/// opened, so every use goes through <see cref="IsReady"/>; without a device the game stays silent.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    private bool opened;

    private RaylibAudio(bool ready)
    {
        opened = ready;
    }

    /// <summary>
    /// True while a device is open and sound calls are safe. raylib is asked each time, so a device
    /// closed by anyone else also turns every later call silent.
    /// </summary>
    public bool IsReady => opened && Raylib_cs.Raylib.IsAudioDeviceReady();

    /// <summary>
    /// Counts the times a device was opened. Sounds and streams belong to the device they were
    /// made on; a user that sees this change must drop its handles instead of using them.
    /// </summary>
    public int Generation { get; private set; }

    /// <summary>Tries to open the default device; a machine without one gives a silent, safe instance.</summary>
    public static RaylibAudio Open()
    {
        var audio = new RaylibAudio(false);
        audio.TryOpen();
        if (!audio.opened)
        {
            Log.Warning("No audio device could be opened; the game runs without sound.");
        }

        return audio;
    }

    /// <summary>An instance that never opened a device, as on a machine without sound.</summary>
    internal static RaylibAudio Absent() => new(false);

    /// <summary>Opens the default device again after it was closed; true if sound now reaches one.</summary>
    public bool TryReopen()
    {
        if (!IsReady)
        {
            TryOpen();
        }

        return IsReady;
    }

    public void Dispose()
    {
        if (IsReady)
        {
            Raylib_cs.Raylib.CloseAudioDevice();
        }

        opened = false;
    }

    private void TryOpen()
    {
        AlsaMessages.Quietly(Raylib_cs.Raylib.InitAudioDevice);
        opened = Raylib_cs.Raylib.IsAudioDeviceReady();
        Generation++;
    }
}
