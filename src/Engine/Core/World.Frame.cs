using Countfall.Engine.Graphics;
using Countfall.Engine.UI;

namespace Countfall.Engine.Core;

/// <summary>
/// One frame of the rules, a fixed step of 1/60 s in every host (<see cref="Timing.FixedStep"/>),
/// in this order (a host makes the world current, calls <see cref="Update"/>, draws, then calls
/// <see cref="EndFrame"/>; the window draws as often as the display does, and between two steps
/// draws what stands after the last update, moving things placed between the last two steps):
/// <list type="number">
/// <item>Time advances (scaled and real) and input is sampled: one snapshot for the whole step.</item>
/// <item>UI pointer events: a press over an interactable button selects it; a release over the
/// same button clicks it; a press elsewhere clears the selection. Then the gamepad's focus
/// moves, presses or goes back (<see cref="PadNavigator"/>).</item>
/// <item>Trigger contacts: volumes that began to touch since the last pass get
/// OnTriggerEnter2D on both sides, once per contact.</item>
/// <item>Start of components that have not started, then Update of every enabled behaviour on
/// an active object.</item>
/// <item>Routines resume; delayed calls fire; animations and particles advance.</item>
/// <item>Drawing (the host's job; headless draws nothing).</item>
/// <item>End of frame: deferred destroys, then a pending scene load, then the store's timed save.</item>
/// </list>
/// Every pass walks what existed when it began, so work added during a pass runs next frame.
/// </summary>
public sealed partial class World
{
    /// <summary>Steps 1 to 5 of a frame, for <paramref name="realSeconds"/> of real time.</summary>
    public void Update(float realSeconds)
    {
        StepWatcher?.StepStarting(this);
        Time.Advance(realSeconds, Paused);
        Input.Sample();
        StepWatcher?.InputSampled(this);
        Ui.ProcessPointer();
        PadFocus.Process();
        if (!Paused)
        {
            Physics.Step();
        }

        StartPass();
        UpdatePass();
        if (!Paused)
        {
            Routines.ResumeAll();
            DelayedCalls.FireDue();
        }

        AdvanceAnimations();
        StepWatcher?.StepUpdated(this);
    }

    /// <summary>Looks on at each step (a run's recorder, or a replay); none by default.</summary>
    public IStepWatcher? StepWatcher { get; set; }

    /// <summary>
    /// Another world shown in this one's window (a replay being watched): the window draws the
    /// guest's picture, interface and all, and this world's interface over it. This world steps
    /// the guest itself, in its own update; the host only draws it. None most of the time.
    /// </summary>
    public World? Guest { get; set; }

    /// <summary>The guest stands still (paused, or at its end): it is drawn as its last step left it, not between steps.</summary>
    public bool GuestHeld { get; set; }

    /// <summary>
    /// A paused world keeps its interface alive and nothing else: game time stands still, no
    /// contacts, no routines, no delayed calls, and only behaviours that ask for it
    /// (<see cref="Behaviour.updateWhilePaused"/>) get their Update. The desktop's pause uses it.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Step 7: deferred destroys, a pending scene load, the store's timed save.</summary>
    public void EndFrame()
    {
        if (destroyAtEndOfFrame.Count > 0)
        {
            for (int i = 0; i < destroyAtEndOfFrame.Count; i++)
            {
                Destroy(destroyAtEndOfFrame[i]);
            }

            destroyAtEndOfFrame.Clear();
        }

        if (Scenes.PendingScene is not null)
        {
            LoadPendingScene();
        }

        if (destroyedSinceCompaction > 0)
        {
            Compact();
        }

        Store.Tick(Time.RealTime);
    }

    /// <summary>Loads a scene now, outside the frame; hosts and tests use it to open the first scene.</summary>
    public void LoadSceneNow(string name)
    {
        Scenes.LoadScene(name);
        LoadPendingScene();
        Compact();
    }

    /// <summary>The last words of a run: the store is written.</summary>
    public void Quit() => Store.Save();

    private void LoadPendingScene()
    {
        Action<World> builder = Scenes.TakePending(out string name);
        Store.SaveSoon();
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (!go.IsDestroyed && !go.IsKept && go.transform.Parent is null)
            {
                Destroy(go);
            }
        }

        destroyAtEndOfFrame.Clear();
        Ui.ClearSelection();
        PadFocus.Clear();
        MainCamera.Reset();
        Scenes.ActiveSceneName = name;

        // The last scene's objects go to the stock before the new one is built, so the new one is
        // made of them rather than of new memory (nothing names them any more: the selection and
        // the pad's focus were just cleared, and their routines and delayed calls went with them).
        Compact();
        Build(() => builder(this));
        Scenes.RaiseLoaded(name);
    }

    private void StartPass()
    {
        // Only the behaviours that have not started are walked; one that is not active and
        // enabled yet waits in its place for a later frame.
        List<Behaviour> waiting = unstarted;
        int n = waiting.Count;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = waiting[i];
            if (b.IsDestroyed || b.Started)
            {
                continue;
            }

            if (b.isActiveAndEnabled)
            {
                b.Started = true;
                Invoke(b, static x => x.Start(), "Start");
            }
            else
            {
                waiting[kept++] = b;
            }
        }

        // Behaviours registered during the pass come after the ones it walked; they move down.
        waiting.RemoveRange(kept, n - kept);
    }

    private void UpdatePass()
    {
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = updaters[i];
            if (b.Started && b.isActiveAndEnabled && (!Paused || b.updateWhilePaused))
            {
                // Called straight, not through Invoke's delegate: this is the busiest callback.
                try
                {
                    b.Update();
                }
                catch (Exception e)
                {
                    ReportException(e, $"{b.GetType().Name}.Update");
                }
            }
        }
    }

    private void AdvanceAnimations()
    {
        // Panels slide on real time, so the pause panel moves while the game stands still. Only
        // the animators and effects that play are walked; each drops out of its list once done.
        float realDt = Time.UnscaledDeltaTime;
        List<Animator> animators = PlayingAnimators;
        int kept = 0;
        for (int i = 0; i < animators.Count; i++)
        {
            Animator a = animators[i];
            if (a.IsDestroyed || !a.IsPlaying)
            {
                a.InPlayingList = false;
                continue;
            }

            if (a.IsLive)
            {
                a.Advance(realDt);
            }

            animators[kept++] = a;
        }

        animators.RemoveRange(kept, animators.Count - kept);

        float dt = Time.DeltaTime;
        List<ParticleEffect> effects = ShowingParticles;
        kept = 0;
        for (int i = 0; i < effects.Count; i++)
        {
            ParticleEffect p = effects[i];
            if (p.IsDestroyed || !p.Simulate(dt))
            {
                p.InShowingList = false;
                continue;
            }

            effects[kept++] = p;
        }

        effects.RemoveRange(kept, effects.Count - kept);
    }
}
