using System.Numerics;
using Engine;

namespace Desktop.Demo;

/// <summary>A ball that stands in for the player: T sends it rolling into the range's portal.</summary>
public sealed class DemoRunner : Component
{
    private bool running;

    public float Speed { get; set; } = 3f;

    public override void Update()
    {
        if (!running && Owner.Input.GetKeyDown(Key.T))
        {
            running = true;
            Owner.Log.Info("demo: the runner heads for the portal");
        }

        if (running)
        {
            var t = Transform;
            t.Position += new Vector3(Speed * Owner.Time.DeltaTime, 0f, 0f);
            t.Rotation = Quat.Euler(0f, 0f, -t.Position.X / 0.35f * (180f / MathF.PI));
        }
    }
}
