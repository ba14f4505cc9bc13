using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>
/// The economy's share of the scenes: the carrier templates the pool copies (a banknote pickup that tumbles
/// in the world, an interface sprite, a particle burst), the currency and upgrade managers of the game scene,
/// and the money counters and upgrade buttons of the panels.
/// </summary>
public static partial class EconomyBuilder
{
    internal static readonly Color NoteGreen = Color.FromBytes(92, 186, 96);
    internal static readonly Color NoteDark = Color.FromBytes(46, 112, 52);
    internal static readonly Color NoteLight = Color.FromBytes(178, 232, 170);
    internal static readonly Color BandGold = Color.FromBytes(250, 196, 54);

    /// <summary>The pool's templates of the running game, built on first use.</summary>
    public static Carriers CarriersOf(GameInstance game, EconomyContent economy)
    {
        var carriers = game.GetState<Carriers>();
        if (carriers.Pickup is null)
        {
            var shapes = PlayerContent.Of(game).Shapes;
            carriers.Pickup = BuildPickup(shapes, economy);
            carriers.Sprite = BuildSprite();
            carriers.Burst = BuildBurst();
        }

        return carriers;
    }

    /// <summary>The currency manager and the upgrade manager for "GameScene", from the data and the carriers.</summary>
    public static void BuildManagers(EconomyContent economy)
    {
        var carriers = CarriersOf(GameInstance.Current, economy);
        var go = new GameObject("Currency Manager");
        var currencies = go.AddComponent<CurrencyManager>();
        currencies.DefaultCurrencyType = economy.DefaultCurrency;
        for (var i = 0; i < economy.Currencies.Count; i++)
        {
            var d = economy.Currencies[i];
            currencies.allCurrencies.Add(new Currency
            {
                CurrencyType = d.Type,
                addStartAmount = d.AddStartAmount,
                startAmount = d.StartAmount,
                CurrencyFlowPrefab = carriers.Sprite,
                CurrencyFlowObjectPrefab = carriers.Pickup,
                CurrencyFlowParticlePrefab = carriers.Burst,
            });
        }

        var upgrades = new GameObject("Upgrade Manager").AddComponent<QuarroUpgradeManager>();
        upgrades.upgrades.AddRange(economy.Upgrades);
    }

    /// <summary>A banknote with a gold band and a glint, thrown by its physics body, on the pickup layer.</summary>
    private static CurrencyFlowObject BuildPickup(Shapes shapes, EconomyContent economy)
    {
        CurrencyFlowObject? pickup = null;
        Template.Create("Money Pickup", root =>
        {
            root.Layer = Layers.Pickup;
            // Larger than a real note, so a kill's money reads at the distances enemies fall at.
            var visual = new GameObject("Visual", root.Transform);
            var v = visual.Transform;
            var look = new GameObject("Look", v);
            look.Transform.LocalScale = new Vector3(1.8f);
            v = look.Transform;
            var note = shapes.Part(v, "Note", Mesh.Box, Vector3.Zero, new Vector3(0.5f, 0.035f, 0.26f), NoteGreen);
            note.GetComponent<MeshRenderer>()!.SharedMaterial = shapes.Material(NoteGreen, false, NoteGreen * 0.25f);
            shapes.Part(v, "Face", Mesh.Box, new Vector3(0f, 0.02f, 0f), new Vector3(0.4f, 0.01f, 0.17f), NoteLight);
            shapes.Part(v, "Seal", Mesh.Cylinder, new Vector3(0f, 0.027f, 0f), new Vector3(0.11f, 0.006f, 0.11f), NoteDark);
            var band = shapes.Part(v, "Band", Mesh.Box, Vector3.Zero, new Vector3(0.08f, 0.05f, 0.28f), BandGold);
            band.GetComponent<MeshRenderer>()!.SharedMaterial = shapes.Material(BandGold, false, BandGold * 0.45f);

            // The glint: a few bright sparks that flash on the note while it lies and flies.
            var glintObject = new GameObject("Glint", v);
            glintObject.Layer = Layers.Effects;
            var glint = glintObject.AddComponent<ParticleSystem>();
            glint.Looping = true;
            glint.PlayOnAwake = true;
            glint.Duration = 1f;
            glint.StartLifetime = new ParticleRange(0.18f, 0.3f);
            glint.StartSpeed = new ParticleRange(0f, 0.05f);
            glint.StartSize = new ParticleRange(0.1f, 0.18f);
            glint.StartColor = new ParticleColorRange(new Color(1f, 1f, 0.85f, 1f), new Color(1f, 0.95f, 0.6f, 1f));
            glint.Shape = ParticleShape.Box;
            glint.ShapeBoxSize = new Vector3(0.45f, 0.05f, 0.22f);
            glint.RateOverTime = 8f;
            glint.Additive = true;
            glint.SizeOverLifetimeEnabled = true;
            glint.SizeOverLifetime = new ParticleCurve(1f, 0f);
            glint.SimulationSpace = ParticleSimulationSpace.Local;

            // A gold streak behind the note while it flies to the counter.
            var trail = root.AddComponent<TrailRenderer>();
            trail.Time = 0.25f;
            trail.StartWidth = 0.3f;
            trail.EndWidth = 0f;
            trail.StartColor = BandGold.WithAlpha(0.9f);
            trail.EndColor = NoteGreen.WithAlpha(0f);
            trail.MinVertexDistance = 0.1f;
            trail.Emitting = false;

            var body = root.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.Bounciness = 0.35f;
            body.Friction = 0.8f;
            body.AngularDrag = 0.4f;
            var box = root.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.9f, 0.1f, 0.5f);

            pickup = root.AddComponent<CurrencyFlowObject>();
            pickup.visual = visual.Transform;
            pickup.rb = body;
            pickup.trail = trail;
            pickup.currencyType = CurrencyType.Money;
            pickup.speed = economy.PickupSpeed;
            pickup.spreadMinMax = new Vector2(economy.PickupSpreadMin, economy.PickupSpreadMax);
        });

        return pickup!;
    }

    /// <summary>A banknote icon that flies across the interface, wobbling sideways on its way.</summary>
    private static CurrencyFlow BuildSprite()
    {
        CurrencyFlow? flow = null;
        Template.Create("Money Sprite", root =>
        {
            root.Layer = Layers.UI;
            root.AddComponent<RectTransform>().Set(UiParts.Middle, UiParts.Middle, UiParts.Middle, Vector2.Zero, new Vector2(90f, 90f));
            var wander = UiParts.Element(root.Transform, "Distortion", Vector2.Zero, new Vector2(90f, 90f));
            UiParts.Image(wander.Transform, "Glow", Vector2.Zero, new Vector2(120f, 120f), BandGold.WithAlpha(0.35f), Sprite.Circle);
            UiParts.Image(wander.Transform, "Note", Vector2.Zero, new Vector2(90f, 56f), Color.White, MoneySprite());
            flow = root.AddComponent<CurrencyFlow>();
            flow.distortionRoot = wander.Transform;
            flow.distortionCurve = new Curve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f, -4f, 0f));
        });

        return flow!;
    }

    /// <summary>Green and gold sparks, one per unit, that home in on the counter.</summary>
    private static CurrencyFlowParticle BuildBurst()
    {
        CurrencyFlowParticle? burst = null;
        Template.Create("Money Burst", root =>
        {
            root.Layer = Layers.Effects;
            var ps = root.AddComponent<ParticleSystem>();
            ps.Looping = false;
            ps.Duration = 0.1f;
            ps.StartLifetime = new ParticleRange(30f);
            ps.StartSpeed = new ParticleRange(1.5f, 3.5f);
            ps.StartSize = new ParticleRange(0.08f, 0.14f);
            ps.StartColor = new ParticleColorRange(NoteGreen, BandGold);
            ps.GravityModifier = 0.6f;
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.15f;
            ps.Bursts = [new ParticleBurst(0f, 1)];
            ps.SimulationSpace = ParticleSimulationSpace.World;
            burst = root.AddComponent<CurrencyFlowParticle>();
            burst.particle = ps;
            burst.currencyType = CurrencyType.Money;
            burst.delay = 0.4f;
            burst.speed = 14f;
        });

        return burst!;
    }

    /// <summary>The banknote sprite the counters and the inline text icon share.</summary>
    internal static Sprite MoneySprite() => new("money", SpriteShape.RoundedRect, NoteGreen, Color.White, roundness: 0.35f, outline: 4f, outlineColor: NoteDark);

    /// <summary>The carrier templates of one running game.</summary>
    public sealed class Carriers
    {
        public CurrencyFlowObject? Pickup { get; internal set; }

        public CurrencyFlow? Sprite { get; internal set; }

        public CurrencyFlowParticle? Burst { get; internal set; }

        /// <summary>The three, for the pool's list.</summary>
        public IEnumerable<PoolableObject> All()
        {
            if (Pickup is not null)
            {
                yield return Pickup;
            }

            if (Sprite is not null)
            {
                yield return Sprite;
            }

            if (Burst is not null)
            {
                yield return Burst;
            }
        }
    }
}
