using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Audio;
using Game;

namespace Game.Bench;

/// <summary>
/// Starting sounds once the pool of sound players is warm: each operation starts 20 effects through the
/// authored table (impacts, a shot, an enemy's far shot, a click) and runs the frame that advances their
/// players, with clips ending all the time so players keep going back to the pool. Should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SoundBench
{
    private HeadlessHost host = null!;
    private AudioClip shot = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Instance.MakeCurrent();
        var table = SoundContent.Of(host.Instance);
        shot = table.WeaponFire["Rookie"];
        host.Scenes.RegisterBuilder("Audio", _ =>
        {
            new GameObject("Object Pooler").AddComponent<ObjectPooler>().ItemsToPool.Add(SoundObjects.BuildTemplate());
            table.Fill(new GameObject("Sound Manager").AddComponent<SoundManager>());
        });
        host.Scenes.LoadScene("Audio");

        // Warm up: enough players for the busiest moment, then let them all come back.
        for (var i = 0; i < 40; i++)
        {
            StartTwenty();
            host.Step();
        }

        host.RunSeconds(3f);
    }

    /// <summary>20 sound starts and one frame.</summary>
    [Benchmark]
    public void Start20SoundsAndAFrame()
    {
        host.Instance.MakeCurrent();
        StartTwenty();
        host.Step();
    }

    private void StartTwenty()
    {
        for (var i = 0; i < 4; i++)
        {
            SoundManager.PlaySound(Sounds.ImpactBody, false, false, 1f, 0f);
            SoundManager.PlaySound(Sounds.ImpactGround, false, false, 1f, 0f);
            SoundManager.PlayWeaponShootSound(shot, 1f, 0f);
            SoundManager.PlayEnemyShootSound(Sounds.EnemyShoot, true);
            SoundManager.PlaySound(Sounds.ButtonClick, false, false, 1f, 0f);
        }
    }
}
