using Blockfield.Game.Publisher;

namespace Blockfield.Tests.Publisher;

/// <summary>A publisher host that records each request; it can be told to fail.</summary>
public sealed class RecordingPublisherHost : IPublisherHost
{
    public List<string> Requests { get; } = new();

    public Exception? Failure { get; set; }

    public void Call(string methodName, string[] arguments)
    {
        Requests.Add(arguments.Length == 0 ? methodName : methodName + "(" + string.Join(",", arguments) + ")");
        if (Failure != null)
        {
            throw Failure;
        }
    }
}
