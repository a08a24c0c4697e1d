using System.Collections;

namespace Blockfield.Engine.Scenes;

/// <summary>A running routine started by <see cref="Component.StartRoutine"/>; yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal readonly List<IEnumerator> stack = new(2);
    internal RoutineWait wait;
    internal int readyFrame;
    internal double resumeTime;
    internal Func<bool>? condition;
    internal Routine? awaited;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        stack.Add(steps);
    }

    /// <summary>The component the routine belongs to; it stops with it.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

internal enum RoutineWait
{
    NextFrame,
    EndOfFrame,
    Seconds,
    Until,
    Routine,
}
