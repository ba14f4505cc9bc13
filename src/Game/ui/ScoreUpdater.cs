/*
 * Keeps a text in step with the score. On enable it writes the score at once; when isCurrentScore
 * is set it also subscribes to ScoreManager's change event, and otherwise the best score is
 * written with no later updates. Each change goes through UpdateScore, which writes directly or
 * restarts the CountUp routine. currentScore holds the number last counted to, so a restarted
 * count carries on from there.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using RoutineWait = Engine.Wait;

namespace Game;

/// <summary>
/// A text that shows the current score (counting up in steps with a small punch of scale, when animated) or
/// the best score stored so far.
/// </summary>
public sealed class ScoreUpdater : Component
{
    internal Text? scoreText;
    internal bool isCurrentScore = true;
    internal bool addScoreTitle;
    internal bool animate;
    internal float animationTime = 0.4f;
    internal int step = 5;
    internal bool useScaleAnimation;
    internal float targetScale = 1.1f;
    internal Routine? currentAnimCoroutine;
    internal int currentScore;
    internal Tween? scaleTween;

    private Action? updateScore;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public int score => ScoreManager.Score;

    public override void OnEnable()
    {
        if (isCurrentScore)
        {
            Write(string.Format(CultureInfo.CurrentCulture, "{0}", score));
            updateScore ??= UpdateScore;
            ScoreManager.OnScoreChange += updateScore;
        }
        else
        {
            Write(string.Format(CultureInfo.CurrentCulture, "{0}", ScoreManager.BestScore));
        }
    }

    public override void OnDisable()
    {
        if (Owner.IsQuitting)
        {
            return;
        }

        // The subscription is made only in this mode, so isCurrentScore must not change between
        // enable and disable, or the handler stays attached.
        if (isCurrentScore)
        {
            if (updateScore is not null)
            {
                ScoreManager.OnScoreChange -= updateScore;
            }

            currentScore = 0;
        }

        CheckScaleTween();
    }

    public void UpdateScore()
    {
        if (!animate)
        {
            currentScore = score;
            UpdateScoreText(currentScore);
            return;
        }

        // Two counts running together would both add to currentScore, so the earlier one stops
        // first.
        if (currentAnimCoroutine is not null)
        {
            StopRoutine(currentAnimCoroutine);
        }

        currentAnimCoroutine = StartRoutine(CountUp());
    }

    public void UpdateScoreText(int value) =>
        Write(string.Format(CultureInfo.CurrentCulture, addScoreTitle ? "Score:{0}" : "{0}", value));

    public void CheckScaleTween()
    {
        // Killing a punch midway would leave the text off size, hence the reset to scale one.
        if (scaleTween is not null && scaleTween.IsActive)
        {
            scaleTween.Kill();
            if (scoreText is not null)
            {
                scoreText.Transform.LocalScale = Vector3.One;
            }
        }

        scaleTween = null;
    }

    public void ScaleAnimation()
    {
        // Ending the previous punch first makes each one start from scale one.
        CheckScaleTween();
        if (scoreText is null)
        {
            return;
        }

        var punch = targetScale - 1f;
        scaleTween = scoreText.Transform.PunchScale(new Vector3(punch), animationTime / step, 0, 0f);
    }

    private IEnumerator CountUp()
    {
        var target = score;
        // Integer division drops the remainder: from 0 to 23 in 5 steps adds 4, showing 4, 8, 12,
        // 16, and the final write gives 23. A step of 0 skips the division and the loop.
        var increment = step == 0 ? 0 : (target - currentScore) / step;
        for (var i = 0; i < step - 1; i++)
        {
            currentScore += increment;
            if (useScaleAnimation)
            {
                ScaleAnimation();
            }

            UpdateScoreText(currentScore);
            yield return RoutineWait.Seconds(animationTime / step);
        }

        // Reads the score afresh, which also makes up the dropped remainder.
        currentScore = score;
        UpdateScoreText(currentScore);
        currentAnimCoroutine = null;
    }

    private void Write(string value)
    {
        if (scoreText is not null)
        {
            scoreText.Value = value;
        }
    }
}
