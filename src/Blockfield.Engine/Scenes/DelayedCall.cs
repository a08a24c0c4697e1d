namespace Blockfield.Engine.Scenes;

/// <summary>One pending call of a component's method by name.</summary>
internal sealed class DelayedCall
{
    public DelayedCall(Component owner, string methodName, Action action, double dueTime, float interval)
    {
        Owner = owner;
        MethodName = methodName;
        Action = action;
        DueTime = dueTime;
        Interval = interval;
    }

    public Component Owner { get; }

    public string MethodName { get; }

    public Action Action { get; }

    public double DueTime { get; set; }

    /// <summary>Seconds between repeats, or below zero for a single call.</summary>
    public float Interval { get; }
}
