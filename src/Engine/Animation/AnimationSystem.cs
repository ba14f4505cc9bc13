namespace Engine;

/// <summary>
/// Evaluates the enabled animators of a game instance once per frame, after Update, routines and tweens and
/// before LateUpdate, in the order they were enabled.
/// </summary>
public sealed class AnimationSystem : IPostUpdateSystem
{
    private readonly List<Animator> animators = new(64);

    public int AnimatorCount => animators.Count;

    void IPostUpdateSystem.PostUpdate()
    {
        var time = GameInstance.Current.Time;
        for (var i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.IsActiveAndEnabled)
            {
                continue;
            }

            var dt = a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime;
            try
            {
                a.Evaluate(dt * a.Speed);
            }
            catch (Exception e)
            {
                a.Owner.Log.Exception(e, a);
            }
        }
    }

    internal void Add(Animator a)
    {
        if (!animators.Contains(a))
        {
            animators.Add(a);
        }
    }

    internal void Remove(Animator a) => animators.Remove(a);
}
