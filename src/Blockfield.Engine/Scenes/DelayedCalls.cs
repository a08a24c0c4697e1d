/*
 * Keeps the pending calls that components make by method name and runs those whose clock time has
 * come. Schedule binds the name to a delegate and appends an entry; RunDue walks the entries in
 * that order. An action may itself schedule or cancel, so a finished or cancelled entry becomes a
 * null hole and indexes hold still until RunDue squeezes the list after its walk. Changes must
 * keep holes and the owner's delayedCallCount in step with the entries.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Blockfield.Engine.Runtime;

namespace Blockfield.Engine.Scenes;

/// <summary>The pending delayed calls of all components, run in the frame's delayed-call step.</summary>
internal sealed class DelayedCalls
{
    /// <summary>
    /// A failed lookup is cached as null, so repeating a wrong name throws without a new search.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();

    private readonly List<DelayedCall?> calls = new();
    private readonly Clock clock;
    private int holes;

    public DelayedCalls(Clock clock) => this.clock = clock;

    public int Count => calls.Count - holes;

    public void Schedule(Component owner, string methodName, float delaySeconds, float interval)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var method = methods.GetOrAdd((owner.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2))
            ?? throw new ArgumentException($"{owner.GetType().Name} has no parameterless method named '{methodName}'.", nameof(methodName));
        var action = method.CreateDelegate<Action>(owner);
        // A negative delay counts as zero, which makes the call due at the current time.
        calls.Add(new DelayedCall(owner, methodName, action, clock.TimeAsDouble + Math.Max(0f, delaySeconds), interval));
        owner.delayedCallCount++;
    }

    /// <summary>Cancels the owner's calls of <paramref name="methodName"/>, or all of its calls when it is null.</summary>
    public void Cancel(Component owner, string? methodName)
    {
        // The owner's count ends the walk once its last call is gone, and skips it for an owner
        // with none.
        for (int i = 0; i < calls.Count && owner.delayedCallCount > 0; i++)
        {
            var call = calls[i];
            if (call != null && call.Owner == owner && (methodName == null || call.MethodName == methodName))
            {
                calls[i] = null;
                owner.delayedCallCount--;
                holes++;
            }
        }
    }

    public bool IsPending(Component owner, string methodName)
    {
        foreach (var call in calls)
        {
            if (call != null && call.Owner == owner && call.MethodName == methodName)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs every call that is due; calls scheduled while this runs wait at least for the next step.</summary>
    public void RunDue()
    {
        double now = clock.TimeAsDouble;
        int count = calls.Count;
        for (int i = 0; i < count; i++)
        {
            var call = calls[i];
            if (call == null || call.DueTime > now)
            {
                continue;
            }

            if (call.Interval > 0f)
            {
                // Moves on from the old due time, not from now, and runs once per step: due 1.0,
                // interval 0.5, now 2.2 gives 1.5, so the next step runs it again.
                call.DueTime += call.Interval;
            }
            else
            {
                // Cleared before the action runs, so inside it IsPending no longer counts this
                // call.
                calls[i] = null;
                call.Owner.delayedCallCount--;
                holes++;
            }

            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                // A throwing action does not stop the rest, and a repeating one stays scheduled.
                Log.Exception(e);
            }
        }

        if (holes > 0)
        {
            calls.RemoveAll(static c => c == null);
            holes = 0;
        }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Private methods of base types are not visible through the derived type, so each level is asked.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            // A method that returns a value cannot bind to Action, so the search goes on in the
            // base type.
            if (method != null && method.ReturnType == typeof(void))
            {
                return method;
            }
        }

        return null;
    }
}
