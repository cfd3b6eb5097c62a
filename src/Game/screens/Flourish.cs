using System.Numerics;
using Countfall.Engine.Core;
using Countfall.Engine.Graphics;
using Countfall.Engine.Maths;
using Countfall.Engine.UI;

/// <summary>
/// A short burst over a widget when something is bought, only for the eye: a ring widens and
/// fades, sparks fly out and fade, and one widget pops (grows and settles). It plays each time the
/// count it watches goes up (levels bought, characters bought), so it needs no hook in the rules
/// that make the purchase. With reduced motion the ring only fades in place: nothing moves or grows.
/// </summary>
public sealed class Flourish : Behaviour
{
    public Func<int>? watch;
    public Image? ring;
    public Image[] sparks = [];
    public UiElement? pop;
    public float seconds = 0.7f;
    public float ringFrom = 80f;
    public float ringTo = 240f;
    public float reach = 130f;
    public float popScale = 0.35f;

    private Vector2[] directions = [];
    private Color ringColor;
    private Color sparkColor;
    private int seen;
    private bool primed;
    private float t = -1f;

    /// <summary>True from a purchase until the burst has faded.</summary>
    public bool IsPlaying => t >= 0f;

    /// <summary>How many bursts it has played, for tests.</summary>
    internal int Played { get; private set; }

    protected override void Start()
    {
        ringColor = ring?.color ?? Color.White;
        sparkColor = sparks.Length > 0 ? sparks[0].color : Color.White;
        directions = new Vector2[sparks.Length];
        for (int i = 0; i < sparks.Length; i++)
        {
            float a = (PortableMath.Tau * i / sparks.Length) + 0.3f;
            (float sin, float cos) = PortableMath.SinCos(a);
            directions[i] = new Vector2(cos, sin);
        }

        Finish();
    }

    protected override void Update()
    {
        // The first count is taken at the first update, once every start of the scene has run
        // (the carousel makes its characters in its own start).
        int now = watch?.Invoke() ?? seen;
        if (primed && now > seen)
        {
            Play();
        }

        seen = now;
        primed = true;
        if (t < 0f)
        {
            return;
        }

        t += World.Time.DeltaTime;
        float k = MathF.Min(1f, t / seconds);
        Draw(k);
        if (k >= 1f)
        {
            Finish();
        }
    }

    public void Play()
    {
        t = 0f;
        Played++;
        ring?.gameObject.SetActive(true);
        for (int i = 0; i < sparks.Length; i++)
        {
            sparks[i].gameObject.SetActive(!World.ReduceMotion);
        }

        Draw(0f);
    }

    private void Draw(float k)
    {
        float fade = 1f - k;
        bool still = World.ReduceMotion;
        float spread = 1f - (fade * fade);
        if (ring is not null)
        {
            float d = still ? ringTo * 0.6f : ringFrom + ((ringTo - ringFrom) * spread);
            ring.size = new Vector2(d, d);
            ring.color = ringColor.WithAlpha((byte)(ringColor.A * fade));
        }

        for (int i = 0; i < sparks.Length; i++)
        {
            sparks[i].transform.LocalPosition = new Vector3(directions[i] * (ringFrom * 0.5f + (reach * spread)), 0);
            sparks[i].color = sparkColor.WithAlpha((byte)(sparkColor.A * fade));
        }

        if (pop is not null)
        {
            float s = still ? 1f : 1f + (popScale * PortableMath.Sin(PortableMath.PI * k));
            pop.transform.LocalScale = new Vector3(s, s, 1f);
        }
    }

    private void Finish()
    {
        t = -1f;
        ring?.gameObject.SetActive(false);
        for (int i = 0; i < sparks.Length; i++)
        {
            sparks[i].gameObject.SetActive(false);
        }

        if (pop is not null)
        {
            pop.transform.LocalScale = Vector3.One;
        }
    }
}
