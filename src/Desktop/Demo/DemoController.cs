/*
 * Moves a camera on a time-driven sweep and turns each button click into text, particle, sound and
 * log feedback. Start subscribes OnFire to the button; from then on Update drives the view while
 * OnFire reacts to clicks. The scene references are nullable, and a missing one drops just its own
 * effect.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Desktop.Demo;

/// <summary>Sweeps the camera slowly across the range and answers the button.</summary>
public sealed class DemoController : Component
{
    private int clicks;
    private float punch;

    public Transform? View { get; set; }

    public Text? Caption { get; set; }

    public Text? Counter { get; set; }

    public Button? Button { get; set; }

    public ParticleSystem? Sparks { get; set; }

    public AudioSource? Sounds { get; set; }

    public AudioClip? ShotClip { get; set; }

    public AudioClip? CoinClip { get; set; }

    public AudioClip? ClickClip { get; set; }

    /// <summary>Clicks so far.</summary>
    public int Clicks => clicks;

    public override void Start()
    {
        // Button must be assigned before Start runs, since one set later gets no listener.
        Button?.OnClick.AddListener(OnFire);
    }

    public override void Update()
    {
        if (View is null)
        {
            return;
        }

        // A slow sweep: +-14 degrees of yaw over 16 s, a little pitch down to the targets.
        var t = (float)Owner.Time.Time;
        var yaw = 14f * MathF.Sin(t * MathF.Tau / 16f);
        var side = 3.2f * MathF.Sin(t * MathF.Tau / 16f);
        View.Position = new Vector3(side, 2.4f, -6.4f);
        // Subtracting part of the sideways offset turns the view back against the slide: at t = 4
        // s, side is 3.2 and yaw 14, giving 14 - 7.04 = 6.96 degrees.
        View.Rotation = Quat.Euler(8f, yaw - (side * 2.2f), 0f);

        if (punch > 0f && Button is not null)
        {
            punch = MathF.Max(0f, punch - (Owner.Time.DeltaTime * 4f));
        }
    }

    private void OnFire()
    {
        // Counted first so the caption, counter and log include this click; the third shows 30
        // coins.
        clicks++;
        punch = 1f;
        if (Caption is not null)
        {
            Caption.Value = clicks == 1 ? "hit! 1 shot on target" : "hit! " + clicks + " shots on target";
        }

        if (Counter is not null)
        {
            Counter.Value = "<sprite name=coin> " + (clicks * 10);
        }

        Sparks?.Play();
        if (Sounds is not null)
        {
            Sounds.PlayOneShot(ClickClip, 0.6f);
            Sounds.PlayOneShot(ShotClip, 0.9f);
            Sounds.PlayOneShot(CoinClip, 0.5f);
        }

        Owner.Log.Info("demo: button clicked (" + clicks + ")");
    }
}
