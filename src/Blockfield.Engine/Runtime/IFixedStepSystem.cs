using Blockfield.Engine.Hosting;
using Blockfield.Engine.Scenes;

namespace Blockfield.Engine.Runtime;

/// <summary>A system that advances with the fixed steps, such as the physics world; see <see cref="Host.AddFixedStepSystem"/>.</summary>
public interface IFixedStepSystem
{
    /// <summary>Called once per fixed step, after every component's <see cref="Component.OnFixedStep"/>.</summary>
    void FixedStep(float deltaTime);
}
