using Blockfield.Engine.Runtime;
using Blockfield.Engine.Scenes;

namespace Blockfield.Engine.Hosting;

/// <summary>The frame loop.</summary>
public sealed partial class Host
{
    /// <summary>Runs frames until the window closes or <see cref="Quit"/> is called.</summary>
    public void Run()
    {
        while (!HasQuit)
        {
            RunFrame();
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames (fewer if the host quits).</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !HasQuit; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> is true after a frame; false if <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !HasQuit; i++)
        {
            RunFrame();
            if (done())
            {
                return true;
            }
        }

        return false;
    }

    // The order of one frame. Game code relies on every line of it; change it only with care.
    //
    //  1. Scene load. A load asked for since the last frame is carried out: the active scene's objects
    //     are destroyed (OnDisabled, OnDestroyed; routines and delayed calls stop), except those kept
    //     across scene loads; the new scene's factory runs; then its components are created and enabled
    //     (OnCreated, OnEnabled) in the order they were added. Outside a scene build, creation and enable
    //     calls happen at once, when a component is added or its object is activated.
    //  2. Clock. The frame count grows; the frame's duration comes from the time source (capped at
    //     Clock.MaxDeltaTime, scaled by Clock.TimeScale).
    //  3. Input. The input source is read: keys and buttons pressed or released since the last frame.
    //     The user interface then lays out its canvases and sends pointer events (entered, left,
    //     pressed, released, clicked, dragged), so per-frame calls know whether the UI took a press.
    //  4. Begin. OnBegin of every enabled component that has not begun, in the order they were enabled.
    //  5. Fixed steps. As many whole steps of Clock.FixedDeltaTime as the elapsed time holds, at most
    //     Clock.MaxFixedStepsPerFrame (the surplus is dropped): each runs OnFixedStep of every live
    //     component, then every fixed-step system (physics).
    //  6. OnFrame of every live component (those enabled since step 4 wait for the next frame's begin).
    //  7. OnLateFrame of every live component, after all OnFrame calls.
    //  8. Delayed calls that are due, then routines that resume per frame (yield null, Wait.Seconds,
    //     Wait.Until, waiting on another routine).
    //  9. Drawing: the user interface's draw list is rebuilt from the widgets as they are now; the
    //     renderer draws the cameras into the window or their render textures, then the draw list over
    //     the window; the audio output moves on by the frame's duration.
    // 10. End of frame: routines that yielded Wait.EndOfFrame resume.
    // 11. Changed settings are written. A quit asked for during the frame, or a closed window, runs
    //     OnQuit on every component of an active object, writes the settings, destroys every object and
    //     stops the host.
    //
    // A failure in one component's call is logged with its stack trace and the frame goes on. The loop
    // allocates nothing in steady state: the call lists are kept, not rebuilt, and walked by index.

    /// <summary>Runs one frame in the order written above.</summary>
    public void RunFrame()
    {
        current.Value = this;
        if (HasQuit)
        {
            return;
        }

        if (quitRequested || Window.CloseRequested)
        {
            FinishQuit();
            return;
        }

        Routines.PastEndOfFrame = false;

        // 2 comes before 1 in the code so that a scene built this frame sees this frame's number.
        Clock.BeginFrame();
        if (pendingSceneIndex >= 0)
        {
            int index = pendingSceneIndex;
            pendingSceneIndex = -1;
            SwitchScene(index);
        }

        Input.Update();
        Ui.ProcessPointers();
        RunBegins();

        int steps = Clock.TakeFixedSteps();
        for (int step = 0; step < steps; step++)
        {
            Clock.InFixedStep = true;
            CallAll(fixedStepCalls, ComponentCalls.FixedStep);
            float dt = Clock.FixedDeltaTime;
            for (int i = 0; i < fixedStepSystems.Count; i++)
            {
                try
                {
                    fixedStepSystems[i].FixedStep(dt);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }

            Clock.CountFixedStep();
            Clock.InFixedStep = false;
        }

        CallAll(frameCalls, ComponentCalls.Frame);
        CallAll(lateFrameCalls, ComponentCalls.LateFrame);

        DelayedCalls.RunDue();
        Routines.ResumeFrameWaits();

        Ui.BuildDrawList();
        try
        {
            Renderer.DrawFrame(renderView);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        Audio.Advance(Clock.UnscaledDeltaTime);

        Routines.PastEndOfFrame = true;
        Routines.ResumeEndOfFrameWaits();

        settings?.SaveIfChanged();
        if (quitRequested || Window.CloseRequested)
        {
            FinishQuit();
        }
    }

    private void RunBegins()
    {
        // A component that an OnBegin enables also begins in this pass.
        for (int i = 0; i < beginQueue.Count; i++)
        {
            var component = beginQueue[i];
            component.waitingForBegin = false;
            if (!component.live || component.begun)
            {
                // Disabled before it began: it goes back in the queue when it is enabled again.
                continue;
            }

            component.begun = true;
            try
            {
                component.OnBegin();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        beginQueue.Clear();
    }

    private static void CallAll(CallList list, ComponentCalls call)
    {
        // Components made live during the walk sit past the end counted here or have not begun; both wait.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var component = list[i];
            if (component == null || !component.begun)
            {
                continue;
            }

            try
            {
                switch (call)
                {
                    case ComponentCalls.Frame:
                        component.OnFrame();
                        break;
                    case ComponentCalls.LateFrame:
                        component.OnLateFrame();
                        break;
                    default:
                        component.OnFixedStep();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        list.Compact();
    }

    private void SwitchScene(int index)
    {
        ActiveScene.Unload();
        ActiveScene = new Scene(this, Scenes.NameAt(index), index);
        buildDepth++;
        try
        {
            Scenes.BuilderAt(index)(ActiveScene);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            buildDepth--;
        }

        FlushCreateQueue();
    }

    private void FinishQuit()
    {
        RunQuitCalls();
        ActiveScene.Unload();
        PersistentScene.Unload();
        Audio.StopAll();
        HasQuit = true;
    }

    /// <summary>
    /// The quit calls without the rest of a quit, for when the window is gone (the display
    /// connection was lost) and nothing may be drawn or freed any more: OnQuit on every component of
    /// an active object and the settings written. The host counts as quit afterwards.
    /// </summary>
    public void QuitWithoutWindow()
    {
        if (HasQuit)
        {
            return;
        }

        RunQuitCalls();
        HasQuit = true;
    }

    private void RunQuitCalls()
    {
        quitRequested = false;
        var everyone = new List<Component>();
        ActiveScene.FindComponents(everyone);
        PersistentScene.FindComponents(everyone);
        foreach (var component in everyone)
        {
            if (!component.created || component.destroyed)
            {
                continue;
            }

            try
            {
                component.OnQuit();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        if (settings != null && !settings.Save())
        {
            ReportQuitProblem("Could not save the settings: " + (settings.WriteProblem ?? "the write failed"));
        }
    }
}
