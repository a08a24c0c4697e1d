namespace Blockfield.Game.Publisher;

using Blockfield.Engine;

/// <summary>Delivers the desktop host's answers once per frame; lives on a survivor object of its own.</summary>
internal sealed class PublisherCallbackPump : Component
{
    internal DesktopPublisherHost? host;

    /// <summary>Called once per frame: delivers the answers posted since the last frame.</summary>
    protected override void OnFrame() => host?.DeliverPending();
}
