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

    /// <summary>Tries to open the default device; a machine without one gives a silent, safe instance.</summary>
    public static RaylibAudio Open()
    {
        Raylib_cs.Raylib.InitAudioDevice();
        bool ready = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Warning("No audio device could be opened; the game runs without sound.");
        }

        return new RaylibAudio(ready);
    }

    /// <summary>An instance that never opened a device, as on a machine without sound.</summary>
    internal static RaylibAudio Absent() => new(false);

    public void Dispose()
    {
        if (IsReady)
        {
            Raylib_cs.Raylib.CloseAudioDevice();
        }

        opened = false;
    }
}
