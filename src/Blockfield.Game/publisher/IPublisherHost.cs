namespace Blockfield.Game.Publisher;
/// <summary>
/// What runs the game and shows the publisher's advertisements and compliance pages. It receives
/// requests by method name and answers, when it answers at all, by calling back a named object
/// through <see cref="PublisherBridge.Deliver"/>.
/// </summary>
public interface IPublisherHost
{
    /// <summary>
    /// Handles the request <paramref name="methodName"/> with no arguments, or with three: the name of
    /// the object to call back, the method to call on it and a test value. It may throw; the bridge
    /// drops every failure.
    /// </summary>
    void Call(string methodName, string[] arguments);
}
