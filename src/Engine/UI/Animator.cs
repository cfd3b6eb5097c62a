using System.Numerics;
using Countfall.Engine.Core;

namespace Countfall.Engine.UI;

/// <summary>A named animation state: slides the object's local position from one point to another.</summary>
public sealed record SlideClip(string Name, Vector2 From, Vector2 To, float Duration);

/// <summary>
/// Plays named states on its object, enough to slide a panel in and out with an easing curve.
/// <see cref="Play"/> with an unknown name logs a warning and does nothing.
/// </summary>
public sealed class Animator : ToggleComponent
{
    [KeptWhenReused]
    private readonly Dictionary<string, SlideClip> states = new(StringComparer.Ordinal);
    private SlideClip? current;
    private float time;

    public string? CurrentState => current?.Name;

    public bool IsPlaying => current is not null && time < current.Duration;

    /// <summary>Listed among the world's playing animators.</summary>
    internal bool InPlayingList { get; set; }

    public void AddState(SlideClip clip) => states[clip.Name] = clip;

    public void Play(string stateName)
    {
        if (!states.TryGetValue(stateName, out SlideClip? clip))
        {
            World.Log.Warning($"Animator on {gameObject.name} has no state \"{stateName}\"");
            return;
        }

        current = clip;
        time = 0f;
        Apply();
        World.StartedPlaying(this);
    }

    internal void Advance(float dt)
    {
        if (current is null || time >= current.Duration)
        {
            return;
        }

        time += dt;
        Apply();
    }

    private void Apply()
    {
        SlideClip clip = current!;
        float t = clip.Duration <= 0f ? 1f : Math.Clamp(time / clip.Duration, 0f, 1f);
        Vector2 p = clip.From + ((clip.To - clip.From) * EaseOutCubic(t));
        transform.LocalPosition = new Vector3(p, transform.LocalPosition.Z);
    }

    private static float EaseOutCubic(float t)
    {
        float u = 1f - t;
        return 1f - (u * u * u);
    }

    protected internal override bool IsReusable => true;

    protected internal override void ResetAsNew()
    {
        states.Clear();
        current = null;
        time = 0f;

        // The world dropped it from its playing list when it was taken back.
        InPlayingList = false;
    }
}
