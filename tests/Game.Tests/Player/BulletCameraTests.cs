using System.Numerics;
using Engine;
using Engine.Rendering;
using Game;

namespace Game.Tests.Player;

/// <summary>The camera that rides Eagle Eye's last bullet: it frames the head it will hit and stays out of cover.</summary>
public sealed class BulletCameraTests
{
    private static Bullet LaunchGuided(ShootingScene s, EnemyController enemy, Vector3 from, Vector3 direction, float speed = 6f)
    {
        var bullet = ObjectPooler.GetPooledObject<Bullet>(string.Empty)!;
        bullet.speed = speed;
        bullet.Transform.Position = from;
        bullet.Transform.Rotation = Quat.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
        bullet.Shoot(10f, 1, 1f, enemy.HeadTransform);
        CameraManager.SwitchToBulletCamera(bullet.ProjectileCamPoint!);
        return bullet;
    }

    [Fact]
    public void The_lens_looks_at_the_head_the_bullet_bends_to_and_keeps_it_centred_through_the_flight()
    {
        var s = ShootingScene.Create();
        var enemy = s.AddEnemy(new Vector3(2f, 0f, 14f));
        var head = enemy.HeadTransform!;

        // Fired at the chest, off to the side: the bullet bends towards the head, and the picture shows that head.
        var bullet = LaunchGuided(s, enemy, new Vector3(0f, 1.6f, 1f), new Vector3(0.2f, -0.1f, 1f));
        var camera = s.Cameras.mainCamera!;
        for (var frame = 0; frame < 40 && bullet.IsFlying; frame++)
        {
            s.Host.Step();
            var onScreen = camera.WorldToViewportPoint(head.Position);
            Assert.InRange(onScreen.X, 0.47f, 0.53f);
            Assert.InRange(onScreen.Y, 0.47f, 0.53f);
            Assert.True(onScreen.Z > 0f);
        }
    }

    [Fact]
    public void Cover_between_the_bullet_and_the_lens_pulls_the_lens_in_front_of_it()
    {
        var s = ShootingScene.Create();
        var enemy = s.AddEnemy(new Vector3(0f, 0f, 14f));
        var from = new Vector3(0f, 1.85f, 3f);

        // Without cover the lens rides its full distance behind the bullet.
        var free = LaunchGuided(s, enemy, from, Vector3.UnitZ);
        var behind = free.Transform.Position.Z - free.ProjectileCamPoint!.Position.Z;
        Assert.InRange(behind, Bullet.CameraTrailDistance - 0.05f, Bullet.CameraTrailDistance + 0.05f);
        free.Deactivate();

        // A crate's edge just behind and above the bullet, where that lens would sit: the lens stays on the near side of it.
        var crate = s.AddBox("Crate", Layers.Obstacle, new Vector3(0f, 2.22f, 2.7f), new Vector3(2f, 0.6f, 0.6f));
        var bullet = LaunchGuided(s, enemy, from, Vector3.UnitZ);
        for (var frame = 0; frame < 5; frame++)
        {
            var lens = bullet.ProjectileCamPoint!.Position;
            var crateFront = crate.Transform.Position.Z + 0.3f;
            var crateBottom = crate.Transform.Position.Y - 0.3f;
            Assert.True(lens.Z > crateFront || lens.Y < crateBottom, $"the lens at {lens} is inside the crate");
            Assert.True(Vector3.Distance(lens, bullet.Transform.Position) < Bullet.CameraTrailDistance, $"the lens was not pulled in: {lens} {bullet.Transform.Position}");
            s.Host.Step();
        }
    }

    [Fact]
    public void A_trail_narrows_and_fades_to_nothing_near_the_lens_and_is_whole_beyond_its_fade_distance()
    {
        var s = ShootingScene.Create();
        var trail = ObjectPooler.GetPooledObject<Bullet>(string.Empty)!.trailRenderer!;
        Assert.True(trail.NearFadeDistance > 0f);
        Assert.Equal(0f, trail.NearFade(0f));
        Assert.Equal(0f, trail.NearFade(trail.NearFadeDistance * 0.15f));
        Assert.InRange(trail.NearFade(trail.NearFadeDistance * 0.6f), 0.1f, 0.9f);
        Assert.Equal(1f, trail.NearFade(trail.NearFadeDistance));
        Assert.Equal(1f, trail.NearFade(trail.NearFadeDistance * 10f));
        Assert.Equal(1f, new GameObject("Plain").AddComponent<TrailRenderer>().NearFade(0f));
    }
}
