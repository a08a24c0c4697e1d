using Blockfield.Engine;

namespace Blockfield.Tests.Engine;

/// <summary>A component that writes each lifecycle call it receives, as "name:Call", to a log shared by the test's flow.</summary>
public class Probe : Component
{
    // One log per flow of control, so test classes running side by side keep their own.
    private static readonly AsyncLocal<List<string>?> calls = new();

    public static List<string> Calls => calls.Value ??= new();

    /// <summary>When set, the named lifecycle call throws after it is logged.</summary>
    public string? throwIn;

    public Action<Probe>? onFrame;

    public static void Reset() => Calls.Clear();

    /// <summary>The calls logged by objects of this name, without the name.</summary>
    public static List<string> Of(string name) =>
        Calls.Where(c => c.StartsWith(name + ":", StringComparison.Ordinal)).Select(c => c[(name.Length + 1)..]).ToList();

    protected internal override void OnCreated() => Note("Created");

    protected internal override void OnEnabled() => Note("Enabled");

    protected internal override void OnDisabled() => Note("Disabled");

    protected internal override void OnBegin() => Note("Begin");

    protected internal override void OnFixedStep() => Note("Fixed");

    protected internal override void OnFrame()
    {
        Note("Frame");
        onFrame?.Invoke(this);
    }

    protected internal override void OnLateFrame() => Note("Late");

    protected internal override void OnDestroyed() => Note("Destroyed");

    protected internal override void OnQuit() => Note("Quit");

    private void Note(string call)
    {
        Calls.Add(Name + ":" + call);
        if (throwIn == call)
        {
            throw new InvalidOperationException($"{Name} fails in {call}");
        }
    }
}

/// <summary>A component with only a per-frame call, for counting frames.</summary>
public sealed class FrameCounter : Component
{
    public int frames;

    protected internal override void OnFrame() => frames++;
}
