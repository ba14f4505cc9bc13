using Engine;
using Engine.Rendering;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.Enemies;

/// <summary>How an enemy is drawn so it reads at a distance.</summary>
public sealed class EnemyLookTests
{
    private static List<MeshRenderer> Renderers(Template t)
    {
        var list = new List<MeshRenderer>();
        t.Root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    [Fact]
    public void Every_part_of_an_enemy_is_rim_lit_the_face_glows_a_little_and_the_level_sharing_its_colours_is_not_touched()
    {
        var host = new HeadlessHost(new HeadlessHostOptions());
        host.Instance.MakeCurrent();
        var shapes = new Shapes();
        var tuning = TestGame.Enemy("Soldier", EnemyType.Basic);

        // A level built before and one after share the builder's materials with the enemy.
        var layout = TestGame.Layout("Yard", 2);
        var before = LevelBuilder.Build(layout, shapes);
        var enemy = EnemyBuilds.Build(tuning, shapes);
        var after = LevelBuilder.Build(layout, shapes);

        var parts = Renderers(enemy);
        Assert.NotEmpty(parts);
        Assert.All(parts, r => Assert.True(r.SharedMaterial.RimLight, r.GameObject.Name + " has no rim light"));
        var face = parts.Find(r => r.GameObject.CompareTag("EnemyHead"))!;
        Assert.True(face.SharedMaterial.Emissive.R > 0f, "the face does not stand out from the helmet");
        Assert.All(Renderers(before), r => Assert.False(r.SharedMaterial.RimLight, r.GameObject.Name));
        Assert.All(Renderers(after), r => Assert.False(r.SharedMaterial.RimLight, r.GameObject.Name));

        // The enemy's own colours, asked for afterwards by anything else, come without the rim.
        Assert.False(shapes.Material(tuning.Body).RimLight);
        Assert.NotSame(shapes.Material(tuning.Body), face.SharedMaterial);
    }
}
