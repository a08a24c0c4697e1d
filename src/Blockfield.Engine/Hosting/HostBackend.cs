using Blockfield.Engine.Audio;
using Blockfield.Engine.Input;
using Blockfield.Engine.Rendering;
using Blockfield.Engine.Runtime;

namespace Blockfield.Engine.Hosting;

/// <summary>The pieces a host runs on: the program picks the windowed or the headless set once at start-up.</summary>
public sealed record HostBackend(IWindow Window, IRenderer Renderer, IInputSource Input, IAudioOutput Audio, ITimeSource Time)
{
    /// <summary>No window, no drawing, no sound, scripted input and a manual clock whose frames last <paramref name="frameSeconds"/>.</summary>
    public static HostBackend Headless(float frameSeconds = 0.02f) =>
        new(new HeadlessWindow(), new HeadlessRenderer(), new ScriptedInput(), new HeadlessAudio(), new ManualTimeSource(frameSeconds));
}
