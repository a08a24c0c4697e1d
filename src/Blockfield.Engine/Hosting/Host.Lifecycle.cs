using Blockfield.Engine.Scenes;

namespace Blockfield.Engine.Hosting;

/// <summary>The lifecycle of components: coming to life, enabling, disabling and destruction.</summary>
public sealed partial class Host
{
    /// <summary>The component's object became active (or it was added to an active one).</summary>
    internal void Awaken(Component component)
    {
        if (component.destroyed)
        {
            return;
        }

        if (!component.created)
        {
            if (buildDepth > 0)
            {
                if (!component.waitingForCreate)
                {
                    component.waitingForCreate = true;
                    createQueue.Add(component);
                }

                return;
            }

            Create(component);
            return;
        }

        if (component.Enabled)
        {
            Enable(component);
        }
    }

    private void Create(Component component)
    {
        component.created = true;
        component.waitingForCreate = false;
        try
        {
            component.OnCreated();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        if (!component.destroyed && component.Enabled && component.Owner.IsActive)
        {
            Enable(component);
        }
    }

    /// <summary>Runs the creation calls deferred by a scene build, in the order the components were added.</summary>
    private void FlushCreateQueue()
    {
        // The queue may grow while it is walked: a creation call that adds a component queues it only during a build.
        for (int i = 0; i < createQueue.Count; i++)
        {
            var component = createQueue[i];
            component.waitingForCreate = false;
            if (!component.destroyed && !component.created && component.Owner.IsActive)
            {
                Create(component);
            }
        }

        createQueue.Clear();
    }

    internal void Enable(Component component)
    {
        if (component.live || component.destroyed || !component.created)
        {
            return;
        }

        component.live = true;
        if ((component.overriddenCalls & ComponentCalls.Frame) != 0)
        {
            frameCalls.Add(component);
        }

        if ((component.overriddenCalls & ComponentCalls.LateFrame) != 0)
        {
            lateFrameCalls.Add(component);
        }

        if ((component.overriddenCalls & ComponentCalls.FixedStep) != 0)
        {
            fixedStepCalls.Add(component);
        }

        if (!component.begun && !component.waitingForBegin)
        {
            component.waitingForBegin = true;
            beginQueue.Add(component);
        }

        try
        {
            component.OnEnabled();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void Disable(Component component)
    {
        if (!component.live)
        {
            return;
        }

        component.live = false;
        frameCalls.Remove(component);
        lateFrameCalls.Remove(component);
        fixedStepCalls.Remove(component);
        try
        {
            component.OnDisabled();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>The component's object stopped being active: it is disabled and its routines stop.</summary>
    internal void Deactivate(Component component)
    {
        Disable(component);
        Routines.StopAll(component);
    }

    internal void DestroyComponent(Component component)
    {
        if (component.destroyed)
        {
            return;
        }

        Disable(component);
        component.destroyed = true;
        Routines.StopAll(component);
        DelayedCalls.Cancel(component, null);
        if (component.created)
        {
            try
            {
                component.OnDestroyed();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
