using BrimsolGames;
using Countfall.Engine.Core;
using Countfall.Engine.Input;

/// <summary>
/// A screen's keyboard on the desktop, and its pause. Each scene gives its screen its own key
/// map with <see cref="Bind"/>: on the gameplay screen Esc pauses, M mutes and 1, 2, 3 launch the
/// heavy weapons; another screen binds Esc to its way back, the arrows to its steps and Enter to
/// its choice; the gamepad's buttons are bound the same way. A screen that can pause names its
/// pause panel and when a pause may begin; it then also pauses when the window loses focus or
/// the pad goes away, so a run never goes on behind the player's back.
/// </summary>
public sealed class DesktopControls : Behaviour
{
    /// <summary>Shown while the world is paused.</summary>
    public GameObject? pauseUI;

    /// <summary>When a pause may begin (on the gameplay screen, while a run is played); no pause without it.</summary>
    public Func<bool>? canPause;

    // Room for the most bindings a screen makes (the gameplay screen's), so a load does not grow them step by step.
    private readonly List<Binding> bindings = new(16);
    private readonly List<PadBinding> padBindings = new(8);
    private Action<int>? wheelStep;

    // Wheel travel not yet turned into whole notches (a touchpad sends small fractions).
    private float wheel;

    /// <summary>
    /// Calls <paramref name="action"/> in the frame the key goes down, when <paramref name="when"/>
    /// (if given) holds; while the world is paused only if <paramref name="whilePaused"/>.
    /// Bindings act in the order they were made.
    /// </summary>
    public void Bind(Key key, Action action, Func<bool>? when = null, bool whilePaused = false) =>
        bindings.Add(new Binding(key, action, when, whilePaused));

    /// <summary>As <see cref="Bind"/>, for a gamepad button; pad bindings act after the keys'.</summary>
    public void BindPad(PadButton button, Action action, Func<bool>? when = null, bool whilePaused = false) =>
        padBindings.Add(new PadBinding(button, action, when, whilePaused));

    /// <summary>
    /// Calls <paramref name="step"/> once per whole mouse-wheel notch, with -1 for a notch up and
    /// +1 for a notch down (back and on, as in a list); not while the world is paused.
    /// </summary>
    public void BindWheel(Action<int> step) => wheelStep = step;

    // The keys that end a pause must still be heard while everything else stands still.
    protected override void Awake() => updateWhilePaused = true;

    protected override void OnDestroy() => World.Paused = false;

    protected override void Update()
    {
        InputState input = World.Input;
        for (int i = 0; i < bindings.Count; i++)
        {
            Binding b = bindings[i];
            if (input.WasKeyPressed(b.Key) && (b.WhilePaused || !World.Paused) && (b.When?.Invoke() ?? true))
            {
                b.Action();
            }
        }

        Gamepad pad = input.Pad;
        for (int i = 0; i < padBindings.Count; i++)
        {
            PadBinding b = padBindings[i];
            if (pad.WasPressed(b.Button) && (b.WhilePaused || !World.Paused) && (b.When?.Invoke() ?? true))
            {
                pad.Consume(b.Button);
                b.Action();
            }
        }

        if (wheelStep is not null && !World.Paused)
        {
            wheel += input.ScrollDelta;
            while (MathF.Abs(wheel) >= 1f)
            {
                int notch = wheel > 0f ? 1 : -1;
                wheel -= notch;
                wheelStep(-notch);
            }
        }

        // A pad pulled out (or run out of battery) mid-run leaves the player with nothing in hand.
        if (!input.HasFocus || pad.Disconnected)
        {
            Pause();
        }
    }

    /// <summary>Pauses when a pause may begin now; a paused world stays paused.</summary>
    public void Pause()
    {
        if (!World.Paused && CanPauseNow())
        {
            SetPaused(true);
        }
    }

    public void Resume() => SetPaused(false);

    /// <summary>Esc on the gameplay screen: resumes a paused world, else pauses when a pause may begin.</summary>
    public void TogglePause()
    {
        if (World.Paused)
        {
            Resume();
        }
        else
        {
            Pause();
        }
    }

    private bool CanPauseNow() => canPause?.Invoke() ?? false;

    private void SetPaused(bool paused)
    {
        World.Paused = paused;
        pauseUI?.SetActive(paused);
        if (paused)
        {
            SoundManager.Instance?.PauseMusic();
        }
        else if (SoundManager.Instance is { } sounds && !sounds.IsMusicOff())
        {
            // Music switched off in the settings stays paused after the pause panel closes.
            sounds.ResumeMusic();
        }
    }

    private readonly record struct Binding(Key Key, Action Action, Func<bool>? When, bool WhilePaused);

    private readonly record struct PadBinding(PadButton Button, Action Action, Func<bool>? When, bool WhilePaused);
}
