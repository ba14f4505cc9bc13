using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game;

namespace Game.Bench;

/// <summary>
/// The texts that reward the player: one frame with ten kill texts animating (real-time tweens, camera-facing
/// world canvases hidden by cover, the layout pass) while the praise banner's glow rebuilds its letters; and
/// the glyph rebuild of the banner's word alone (rebuild the quads, scale each about its centre, push them).
/// </summary>
[MemoryDiagnoser]
public class TextBench
{
    private const int FramesPerInvoke = 60;
    private HeadlessHost host = null!;
    private PerfectTextGlow glow = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessHostOptions { Seed = 3, ScreenWidth = 540, ScreenHeight = 960 });
        host.Instance.MakeCurrent();
        ObjectPooler pooler = null!;
        PerfectText banner = null!;
        host.Scenes.RegisterBuilder("Text Bench", _ =>
        {
            var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0f, 1.6f, 0f);
            var crate = new GameObject("Crate");
            crate.Layer = Layers.Obstacle;
            crate.Transform.Position = new Vector3(3f, 1f, 8f);
            crate.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 2f, 1.5f);

            // Long timings on the template, so the ten copies stay in their rise for the whole run. The pool
            // takes its templates before it wakes, as in the interface scene.
            var template = TextBuilder.BuildKillTextTemplate();
            template.killFadeInTime = 1e5f;
            template.killMoveUpTime = 1e5f;
            template.headshotScaleInTime = 1e5f;
            pooler = new GameObject("Pool").AddComponent<ObjectPooler>();
            pooler.ItemsToPool.Add(template);
            var canvas = new GameObject("Interface").AddComponent<Canvas>();
            banner = TextBuilder.BuildPerfectText(canvas.Transform);
        });
        host.Scenes.LoadScene("Text Bench");
        host.RunFrames(2);
        for (var i = 0; i < 10; i++)
        {
            KillText.KillAt(new Vector3((i - 5) * 1.2f, 2f, 10f + i), i % 3 == 0);
        }

        // The banner up with its glow swelling, held there.
        banner.banner!.SetActive(true);
        banner.text!.Value = "UNSTOPPABLE";
        banner.glowText!.Value = "UNSTOPPABLE";
        glow = banner.glow!;
        glow.Scale = 1.4f;
        host.RunFrames(120);
        var active = 0;
        foreach (var copy in pooler.PooledObjects)
        {
            active += copy.IsActive ? 1 : 0;
        }

        Console.WriteLine("// kill texts animating: " + active + ", interface items drawn: " + UiWorld.Of(host.Instance).DrawList.Count + ", tweens: " + host.Instance.Tweens.ActiveCount + ", glyphs pushed: " + banner.glowText.DrawnGlyphMesh?.GlyphCount);
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void FrameWithTenKillTextsAndGlow()
    {
        for (var i = 0; i < FramesPerInvoke; i++)
        {
            glow.Scale = 1f + ((i % 30) / 30f);
            host.Step();
        }
    }

    [Benchmark]
    public void BannerGlyphRebuild() => glow.Rebuild();
}
