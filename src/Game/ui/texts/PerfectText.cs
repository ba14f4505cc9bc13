using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>The praise words of the banner: a pool to pick from at random and a list shown one after another.</summary>
public sealed class PerfectTextData
{
    internal List<string> randomPool = new();
    internal List<string> incrementalPool = new();

    public IList<string> RandomPool => randomPool;

    public IList<string> IncrementalPool => incrementalPool;
}

/// <summary>
/// The full-width praise banner: a word slides in over a background that opens and closes, while a glow copy
/// of the word grows and fades letter by letter (<see cref="PerfectTextGlow"/>). A new show cuts the running
/// one short. The progressive words start again from the first with every game scene load.
/// </summary>
public sealed class PerfectText : MonoSingleton<PerfectText>
{
    /// <summary>Id of the banner's tweens, killed together when a show is cut short.</summary>
    public const string MoveTweenId = "perfectMove";

    internal PerfectTextData data = new();
    internal Text? text;
    internal Text? glowText;
    internal PerfectTextGlow? glow;
    internal Transform? startPoint;
    internal Transform? endPoint;
    internal Transform? textGroup;
    internal Image? background;
    internal ParticleSystem? slashParticle;
    internal Curve? perfectMoveCurve;
    internal Ease glowFadeEase = Ease.OutCirc;
    internal float backgroundFadeTime = 0.2f;
    internal float backgroundFadeDelay = -0.8f;
    internal float perfectMoveTime = 0.3f;
    internal float glowAnimTime = 0.5f;
    internal float glowWaitTime = 0.5f;
    internal float minGlowScale = 1f;
    internal float maxGlowScale = 2f;

    /// <summary>The object shown while a word is up (this object when not set).</summary>
    internal GameObject? banner;

    internal Routine? currentRoutine;
    private int incrementNumberValue;
    private Action? resetIncrement;

    /// <summary>The next entry of the progressive list; writes are kept inside the list (the last entry repeats).</summary>
    public int IncrementNumber
    {
        get => incrementNumberValue;
        set => incrementNumberValue = value <= 0 ? 0 : Math.Min(value, Math.Max(0, data.incrementalPool.Count - 1));
    }

    public int CurrentIncrementNumber => incrementNumberValue;

    public int IncremantalPoolLength => data.incrementalPool.Count;

    /// <summary>True while a show runs.</summary>
    public bool IsShowing => currentRoutine is { IsRunning: true };

    /// <summary>Shows <paramref name="str"/>, or a random praise word when it is empty or blank.</summary>
    public static void Show(string? str) => Instance?.ShowWord(str);

    /// <summary>Shows the next progressive praise word.</summary>
    public static void ShowIncremental() => Instance?.ShowNext();

    /// <summary>The progressive words start again from the first.</summary>
    public static void ResetIncrement()
    {
        var banner = Instance;
        if (banner is not null)
        {
            banner.IncrementNumber = 0;
        }
    }

    public override void Start()
    {
        resetIncrement ??= ResetIncrement;
        GameManager.OnGameSceneLoad += resetIncrement;
    }

    public override void OnDestroy()
    {
        if (resetIncrement is not null)
        {
            GameManager.OnGameSceneLoad -= resetIncrement;
        }

        base.OnDestroy();
    }

    private void ShowWord(string? str)
    {
        string? word = str;
        if (string.IsNullOrWhiteSpace(str))
        {
            if (data.randomPool.Count == 0)
            {
                Owner.Log.Error("PerfectText: the random praise list is empty; nothing to show.", this);
                return;
            }

            word = data.randomPool.GetRandom();
        }

        SetWord(word ?? string.Empty);
        Animate();
    }

    private void ShowNext()
    {
        if (data.incrementalPool.Count == 0)
        {
            Owner.Log.Error("PerfectText: the progressive praise list is empty; nothing to show.", this);
            return;
        }

        if (IncrementNumber >= 0)
        {
            SetWord(data.incrementalPool[IncrementNumber]);
            IncrementNumber = IncrementNumber + 1;
            Animate();
        }
    }

    private void SetWord(string word)
    {
        Banner.SetActive(true);
        if (text is not null)
        {
            text.Value = word;
        }

        if (glowText is not null)
        {
            glowText.Value = word;
        }
    }

    private GameObject Banner => banner ?? GameObject;

    private void Animate()
    {
        StopRoutine(currentRoutine);
        Tweening.Kill(MoveTweenId);
        Banner.SetActive(true);
        currentRoutine = StartRoutine(ShowRoutine());
    }

    private IEnumerator ShowRoutine()
    {
        slashParticle?.Play(true);
        if (textGroup is not null && startPoint is not null)
        {
            textGroup.Position = startPoint.Position;
        }

        SetGlow(0f, minGlowScale);
        var back = background?.Transform;
        if (back is not null)
        {
            back.ScaleY(1f, backgroundFadeTime).SetEase(Ease.OutExpo).SetId(MoveTweenId);
        }

        if (textGroup is not null && endPoint is not null)
        {
            var slide = textGroup.MoveTo(endPoint.Position, perfectMoveTime).SetId(MoveTweenId);
            if (perfectMoveCurve is not null)
            {
                slide.SetEase(perfectMoveCurve);
            }
        }

        yield return Wait.Seconds(glowWaitTime);
        if (back is not null)
        {
            back.ScaleY(0f, backgroundFadeTime).SetEase(Ease.InExpo).SetDelay(Math.Max(0f, glowAnimTime + backgroundFadeDelay)).SetId(MoveTweenId);
        }

        for (var t = 0f; t < glowAnimTime; t += Owner.Time.DeltaTime)
        {
            var k = Mathx.Clamp01(EaseHelper.Ease(t / glowAnimTime, glowFadeEase));
            SetGlow(1f - k, minGlowScale + (k * (maxGlowScale - minGlowScale)));
            yield return null;
        }

        SetGlow(0f, maxGlowScale);
        currentRoutine = null;
        Banner.SetActive(false);
    }

    private void SetGlow(float alpha, float scale)
    {
        if (glow is null)
        {
            return;
        }

        glow.Color = glow.Color.ChangeAlpha(alpha);
        glow.Scale = scale;
    }
}
