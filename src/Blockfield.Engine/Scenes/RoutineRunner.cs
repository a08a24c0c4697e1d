using System.Collections;
using Blockfield.Engine.Runtime;

namespace Blockfield.Engine.Scenes;

/// <summary>Steps the routines of all components at the two moments of a frame when routines resume.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine?> routines = new();
    private readonly Clock clock;
    private int holes;
    private int walking;

    public RoutineRunner(Clock clock) => this.clock = clock;

    /// <summary>True from the end-of-frame step until the next frame starts: an end-of-frame wait then means the next frame's end.</summary>
    public bool PastEndOfFrame { get; set; } = true;

    public int Count => routines.Count - holes;

    public Routine Start(Component owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        routines.Add(routine);
        owner.routineCount++;
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (routine.IsDone)
        {
            return;
        }

        routine.IsDone = true;
        routine.Owner.routineCount--;
        int index = routines.IndexOf(routine);
        if (index >= 0)
        {
            routines[index] = null;
            holes++;
        }
    }

    public void StopAll(Component owner)
    {
        // Most components never start a routine; the count spares them the walk when they are destroyed.
        for (int i = 0; i < routines.Count && owner.routineCount > 0; i++)
        {
            var routine = routines[i];
            if (routine != null && routine.Owner == owner)
            {
                routine.IsDone = true;
                owner.routineCount--;
                routines[i] = null;
                holes++;
            }
        }
    }

    /// <summary>Resumes every routine whose wait ends in the per-frame step (next frame, seconds, condition, other routine).</summary>
    public void ResumeFrameWaits() => Walk(endOfFrame: false);

    /// <summary>Resumes every routine that waits for the end of this frame.</summary>
    public void ResumeEndOfFrameWaits() => Walk(endOfFrame: true);

    private void Walk(bool endOfFrame)
    {
        int frame = clock.FrameCount;
        // Routines started during the walk already ran their first step and are not resumed again now.
        int count = routines.Count;
        walking++;
        for (int i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (routine == null || routine.readyFrame > frame)
            {
                continue;
            }

            if (endOfFrame != (routine.wait == RoutineWait.EndOfFrame) || !IsReady(routine))
            {
                continue;
            }

            Advance(routine);
        }

        walking--;
        if (walking == 0 && holes > 0)
        {
            Compact();
        }
    }

    private bool IsReady(Routine routine)
    {
        switch (routine.wait)
        {
            case RoutineWait.Seconds:
                return clock.TimeAsDouble >= routine.resumeTime;
            case RoutineWait.Until:
                try
                {
                    return routine.condition!();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    Stop(routine);
                    return false;
                }

            case RoutineWait.Routine:
                return routine.awaited!.IsDone;
            default:
                return true;
        }
    }

    /// <summary>Runs the routine up to its next wait; a nested routine's finish continues its parent at once.</summary>
    private void Advance(Routine routine)
    {
        while (!routine.IsDone)
        {
            var top = routine.stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Stop(routine);
                return;
            }

            if (routine.IsDone)
            {
                return;
            }

            if (!more)
            {
                routine.stack.RemoveAt(routine.stack.Count - 1);
                if (routine.stack.Count == 0)
                {
                    Stop(routine);
                    return;
                }

                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                routine.stack.Add(nested);
                continue;
            }

            SetWait(routine, top.Current);
            return;
        }
    }

    private void SetWait(Routine routine, object? yielded)
    {
        int next = clock.FrameCount + 1;
        routine.readyFrame = next;
        routine.condition = null;
        routine.awaited = null;
        switch (yielded)
        {
            case EndOfFrameWait:
                routine.wait = RoutineWait.EndOfFrame;
                routine.readyFrame = PastEndOfFrame ? next : clock.FrameCount;
                break;
            case WaitSeconds seconds:
                routine.wait = RoutineWait.Seconds;
                routine.resumeTime = clock.TimeAsDouble + seconds.Seconds;
                break;
            case WaitUntil until:
                routine.wait = RoutineWait.Until;
                routine.condition = until.Condition;
                break;
            case Routine other:
                routine.wait = RoutineWait.Routine;
                routine.awaited = other;
                break;
            default:
                // null and anything unknown resume next frame.
                routine.wait = RoutineWait.NextFrame;
                break;
        }
    }

    private void Compact()
    {
        routines.RemoveAll(static r => r == null);
        holes = 0;
    }
}
