using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// A text that pops up at a world point, drifts away and fades out, then goes back to the pool. Several can
/// run at once.
/// </summary>
public sealed class QuarroFloatingText : PoolableObject
{
    internal Text? text;

    /// <summary>Least and most distance travelled.</summary>
    internal Vector2 moveAmount = new(0.5f, 1f);
    internal Vector3 moveDirection = Vector3.UnitY;

    /// <summary>Random start offset range per axis (plus or minus).</summary>
    internal Vector3 appearDistortion = new(0.2f, 0.1f, 0.2f);
    internal Ease moveEase = Ease.OutCubic;
    internal float moveTime = 0.5f;
    internal float fadeTime = 0.5f;

    private Routine? routine;

    public static QuarroFloatingText? TextAt(Vector3 pos, string text) => TextAt(pos, text, Color.White);

    /// <summary>Pops up <paramref name="text"/> in <paramref name="color"/> at a world point.</summary>
    public static QuarroFloatingText? TextAt(Vector3 pos, string text, Color color)
    {
        var floating = ObjectPooler.GetPooledObject<QuarroFloatingText>(string.Empty);
        if (floating is null)
        {
            return null;
        }

        floating.Transform.Position = pos;
        if (floating.text is not null)
        {
            floating.text.Value = text;
            floating.text.Color = color;
        }

        floating.routine = floating.StartRoutine(floating.FloatRoutine());
        return floating;
    }

    public override void CleanUp()
    {
        StopRoutine(routine);
        routine = null;
        Tweening.Kill(Transform);
        if (text is not null)
        {
            Tweening.Kill(text);
        }
    }

    private IEnumerator FloatRoutine()
    {
        var offset = appearDistortion.RandomMinus();
        var direction = moveDirection.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(moveDirection);
        var distance = moveAmount.MinMaxRandom();
        Transform.LocalScale = Vector3.Zero;
        Transform.Position += offset;
        Transform.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack);
        yield return Transform.MoveBy(direction * distance, moveTime).SetEase(moveEase);
        if (text is not null)
        {
            yield return text.FadeTo(0f, fadeTime).SetEase(Ease.Linear);
        }

        routine = null;
        Deactivate();
    }
}
