using Engine;

namespace Game;

/// <summary>
/// What the scene builders need, made once per game at start-up: the checked data, the level and enemy
/// templates, the shared materials and the start options.
/// </summary>
public sealed class GameContentSet
{
    public GameContentSet(GameContent content, GameOptions options)
    {
        Content = content;
        Options = options;
        Shapes = new Shapes();

        for (var i = 0; i < content.Layouts.Count; i++)
        {
            LevelTemplates.Add(LevelBuilder.Build(content.Layouts[i], Shapes));
        }

        for (var i = 0; i < content.Enemies.Count; i++)
        {
            var template = EnemyBuilds.Build(content.Enemies[i], Shapes);
            EnemyTemplates[content.Enemies[i].Name] = template;
        }
    }

    public GameContent Content { get; }

    public GameOptions Options { get; }

    public Shapes Shapes { get; }

    public List<Template> LevelTemplates { get; } = new();

    public Dictionary<string, Template> EnemyTemplates { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The enemy templates for a wave list: for each type, the one its roster names, else the first of the
    /// type. Ordered so that "the first template of a type" is that one.
    /// </summary>
    public List<EnemyController> PrefabsFor(int waveList)
    {
        var result = new List<EnemyController>();
        foreach (var type in Enum.GetValues<EnemyType>())
        {
            var tuning = Content.TemplateFor(waveList, type);
            if (tuning is not null && EnemyTemplates.TryGetValue(tuning.Name, out var template) && template.GetComponent<EnemyController>() is { } enemy)
            {
                result.Add(enemy);
            }
        }

        return result;
    }
}
