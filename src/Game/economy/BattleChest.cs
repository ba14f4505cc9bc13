using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>
/// One battle chest: rises into view, waits to be tapped, and when chosen runs its opening: it comes
/// forward, the lid opens, the reward (the next weapon model or an upgrade token) grows out of it with a
/// turn and a glow, and the explanation panel fades in until the player taps anywhere. Then the stat is
/// raised (<see cref="OnOpen"/>), the chest shrinks away and <see cref="OnOpenFinished"/> ends the pick.
/// <para>
/// <see cref="animRoot"/> is what moves, turns and scales; the chest's own object is what is shown or hidden.
/// A tap is a press that begins and ends on <see cref="collider"/>, which is on only while the chest may be
/// chosen. All timings are seconds of game time.
/// </para>
/// </summary>
public sealed partial class BattleChest : Component
{
    /// <summary>How far below its place a hidden chest waits.</summary>
    public const float HiddenDepth = 5f;

    public const string OpenTrigger = "Open";
    public const string ClosedState = "Closed";

    internal Transform? animRoot;
    internal Animator? animator;
    internal Transform? objectRoot;
    internal Text? labelText;
    internal Text? effectText;
    internal Text? explanationText;
    internal Collider? collider;
    internal Transform? selectedPoint;
    internal Transform? openedPoint;
    internal ParticleSystem? weaponGlowParticle;
    internal ParticleSystem? shineParticle;
    internal CanvasGroup? openedExplanationcanvasGroup;
    internal GameObject? storedObjectPrefab;
    internal GameObject? instantiatedObject;

    private Tween? moveTween;
    private Tween? explanationFade;
    private Func<float>? getExplanationAlpha;
    private Action<float>? setExplanationAlpha;
    private Action? enableCollider;
    private Action? deactivate;
    private Func<bool>? dismissed;
    private bool isOpening;
    private bool isSinking;
    private bool dismissRequested;

    /// <summary>Raised when the player dismisses the explanation (the stat rises then).</summary>
    public event Action? OnOpen;

    /// <summary>Raised at the very end of the opening sequence.</summary>
    public event Action? OnOpenFinished;

    /// <summary>Raised when the opening sequence starts, with this chest.</summary>
    public event Action<BattleChest>? OnSelected;

    /// <summary>True from the start of the opening sequence to its end.</summary>
    public bool IsOpening => isOpening;

    /// <summary>True from the offer (rising included) until a chest is chosen: it sinks or opens then.</summary>
    public bool IsOffered => GameObject.ActiveInHierarchy && !isOpening && !isSinking;

    /// <summary>True while the chest can be tapped (risen and not chosen yet).</summary>
    public bool IsChoosable => collider is { Enabled: true } && GameObject.ActiveInHierarchy && !isOpening;

    /// <summary>True while the explanation waits for the tap that dismisses it.</summary>
    public bool IsWaitingForDismiss { get; private set; }

    /// <summary>The reward model that will be presented (a template), or null.</summary>
    public GameObject? StoredObject => storedObjectPrefab;

    /// <summary>The copy of the reward made during the opening, or null.</summary>
    public GameObject? InstantiatedObject => instantiatedObject;

    public string EffectText => effectText?.Value ?? string.Empty;

    public override void Awake()
    {
        getExplanationAlpha = () => openedExplanationcanvasGroup?.Alpha ?? 0f;
        setExplanationAlpha = a =>
        {
            if (openedExplanationcanvasGroup is not null)
            {
                openedExplanationcanvasGroup.Alpha = a;
            }
        };
        enableCollider = () => SetCollider(true);
        deactivate = () => GameObject.SetActive(false);
        dismissed = () => dismissRequested || InputManager.ScreenTouchDownRegardless;
    }

    public void StoreObject(GameObject? obj) => storedObjectPrefab = obj;

    /// <summary>
    /// Copies the stored reward under <see cref="objectRoot"/> at zero size, ready to grow. The copy sits in a
    /// holder at the root's origin, shifted so the middle of the model is there: models are built from their
    /// back end, and a gun should turn about its middle, not about its stock. The holder is what turns and
    /// grows, and what <see cref="instantiatedObject"/> keeps.
    /// </summary>
    public void InstantiateStoredObject()
    {
        if (storedObjectPrefab is null)
        {
            Owner.Log.Error("The battle chest " + GameObject.Name + " has no reward to present.", this);
            return;
        }

        var holder = new GameObject(storedObjectPrefab.Name + " Reward", objectRoot);
        holder.Layer = GameObject.Layer;
        var t = holder.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.Zero;
        var copy = EngineObject.Instantiate(storedObjectPrefab, t);
        copy.Transform.LocalPosition = -ModelCentre(storedObjectPrefab);
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.LocalScale = Vector3.One;
        instantiatedObject = holder;
    }

    // The middle of a model's drawn parts, in its root's space (the box round their corners).
    private static Vector3 ModelCentre(GameObject model)
    {
        var renderers = new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers, includeInactive: true);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var toRoot = model.Transform.WorldToLocalMatrix;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.GameObject.ActiveSelf)
            {
                continue;
            }

            var half = r.Mesh.Dimensions * 0.5f;
            var m = r.Transform.LocalToWorldMatrix * toRoot;
            for (var k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z);
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        return min.X <= max.X ? (min + max) * 0.5f : Vector3.Zero;
    }

    /// <summary>Starts the opening sequence, as a tap on the chest does. Ignored while one is running.</summary>
    public void Open()
    {
        if (isOpening)
        {
            return;
        }

        isOpening = true;
        StartRoutine(OpenRoutine());
    }

    /// <summary>Ends the wait on the explanation as a tap anywhere would (development tools use it).</summary>
    public void Dismiss() => dismissRequested = true;

    public void ResetPosition()
    {
        if (animRoot is null)
        {
            return;
        }

        animRoot.LocalPosition = Vector3.Zero;
        animRoot.LocalRotation = Quaternion.Identity;
        animRoot.LocalScale = Vector3.One;
    }

    /// <summary>Writes the effect text on the chest and on its explanation panel.</summary>
    public void SetEffectText(string text)
    {
        if (explanationText is not null)
        {
            explanationText.Value = text;
        }

        if (effectText is not null)
        {
            effectText.Value = text;
        }
    }

    /// <summary>Shows the chest: at once, or rising from below over 1 s (it can be tapped once it is up).</summary>
    public void Appear(bool isInstant)
    {
        explanationFade?.Kill();

        if (openedExplanationcanvasGroup is not null)
        {
            openedExplanationcanvasGroup.Alpha = 0f;
        }

        shineParticle?.Play(true);
        GameObject.SetActive(true);
        isOpening = false;
        isSinking = false;
        dismissRequested = false;
        ResetLid();
        StopMove();
        if (animRoot is null)
        {
            SetCollider(true);
            return;
        }

        if (isInstant)
        {
            animRoot.LocalPosition = Vector3.Zero;
            SetCollider(true);
            return;
        }

        animRoot.LocalPosition = new Vector3(0f, -HiddenDepth, 0f);
        moveTween = animRoot.LocalMoveY(0f, 1f).SetEase(Ease.OutSine).OnComplete(enableCollider);
    }

    /// <summary>Takes the chest away: at once, or sinking 5 units over 1 s, then switches it off.</summary>
    public void Hide(bool isInstant)
    {
        SetCollider(false);
        StopMove();
        if (isInstant || animRoot is null)
        {
            if (animRoot is not null)
            {
                animRoot.LocalPosition = new Vector3(0f, -HiddenDepth, 0f);
            }

            GameObject.SetActive(false);
            return;
        }

        isSinking = true;
        moveTween = animRoot.MoveY(animRoot.Position.Y - HiddenDepth, 1f).SetEase(Ease.InSine).OnComplete(deactivate);
    }

    private IEnumerator OpenRoutine()
    {
        // 1. Come forward to the selected place while the others sink.
        OnSelected?.Invoke(this);
        InstantiateStoredObject();
        StopMove();
        if (animRoot is not null && selectedPoint is not null)
        {
            moveTween = animRoot.MoveTo(selectedPoint.Position, 1f).SetEase(Ease.InOutSine);
            yield return animRoot.RotateTo(selectedPoint.Rotation, 1f).SetEase(Ease.InOutSine);
        }

        // 2. The lid opens.
        animator?.SetTrigger(OpenTrigger);
        SoundManager.PlaySound(Sounds.ChestOpen, false, false, 1f, 0f);
        yield return Wait.Seconds(1.5f);

        // 3. Settle lower, the glow takes over from the shine, the reward turns and grows out of the chest.
        if (animRoot is not null && openedPoint is not null)
        {
            moveTween = animRoot.MoveTo(openedPoint.Position, 1f).SetEase(Ease.InOutSine);
        }

        weaponGlowParticle?.Play(true);
        shineParticle?.Stop(true, ParticleStopBehavior.StopEmitting);
        if (instantiatedObject is not null)
        {
            var reward = instantiatedObject.Transform;
            reward.LocalRotateTo(new Vector3(0f, 360f, 0f), 1f, RotateMode.FastBeyond360).SetEase(Ease.InOutQuart);
            yield return reward.ScaleTo(Vector3.One, 1f).SetEase(Ease.OutBack);
        }
        else
        {
            yield return Wait.Seconds(1f);
        }

        // 4. The explanation fades in; a touch anywhere (also during the fade) dismisses it.
        FadeExplanation(1f, 1f);
        IsWaitingForDismiss = true;
        yield return Wait.Until(dismissed!);
        IsWaitingForDismiss = false;

        // 5. The pick counts now.
        SetCollider(false);
        OnOpen?.Invoke();
        FadeExplanation(0f, 0.5f);
        yield return Wait.Seconds(0.5f);

        // 6. The chest shrinks away.
        if (animRoot is not null)
        {
            yield return animRoot.ScaleTo(Vector3.Zero, 1f).SetEase(Ease.InOutSine);
        }

        // 7. Done: the pick is over and the chest is put away for the next offer.
        OnOpenFinished?.Invoke();
        Hide(true);
        Transform.LocalScale = Vector3.One;
        weaponGlowParticle?.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        if (instantiatedObject is not null)
        {
            EngineObject.Destroy(instantiatedObject);
            instantiatedObject = null;
        }

        isOpening = false;
    }

    // A fade replaces the one still running: a dismissal during the fade-in must not see the panel come back.
    private void FadeExplanation(float to, float seconds)
    {
        explanationFade?.Kill();

        explanationFade = Tweening.To(getExplanationAlpha!, setExplanationAlpha!, to, seconds).SetEase(Ease.InOutSine).SetTarget(this);
    }

    private void SetCollider(bool on)
    {
        if (collider is not null)
        {
            collider.Enabled = on;
        }
    }

    private void StopMove()
    {
        moveTween?.Kill();

        moveTween = null;
    }

    // The next offer shows a closed chest again.
    private void ResetLid()
    {
        if (animator is not null && animator.HasController)
        {
            animator.ResetTrigger(OpenTrigger);
            animator.Play(ClosedState, 0, 0f);
        }
    }
}
