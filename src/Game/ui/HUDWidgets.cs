using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>The player's health bar: an image whose fill shows health ÷ full health.</summary>
public sealed class HealthBarUI : Component
{
    /// <summary>Seconds a changed fill takes to get there (game time).</summary>
    internal const float FillSeconds = 0.25f;

    internal Image? barFill;

    // The fill's move, driven here rather than by a tween, so a hit on the player allocates nothing.
    private bool filling;
    private float fillFrom;
    private float fillTo;
    private double fillStart;

    public float FillAmount => barFill?.FillAmount ?? 0f;

    /// <summary>True while the fill moves toward a new rate.</summary>
    public bool IsFilling => filling;

    /// <summary>Sets the fill at once, or animates it there over 0.25 s; a new call replaces a running animation.</summary>
    public void SetFillRate(float rate, bool isInstant)
    {
        filling = false;
        if (barFill is null)
        {
            return;
        }

        if (isInstant)
        {
            barFill.FillAmount = rate;
            return;
        }

        fillFrom = barFill.FillAmount;
        fillTo = rate;
        fillStart = Owner.Time.Time;
        filling = true;
    }

    public override void Update()
    {
        if (!filling || barFill is null)
        {
            return;
        }

        var u = (float)((Owner.Time.Time - fillStart) / FillSeconds);
        if (u >= 1f)
        {
            filling = false;
            barFill.FillAmount = fillTo;
            return;
        }

        barFill.FillAmount = fillFrom + ((fillTo - fillFrom) * EaseCurves.Evaluate(Ease.OutSine, MathF.Max(u, 0f)));
    }

    public override void OnDisable()
    {
        // A hidden bar shows where it was going when it comes back.
        if (filling && barFill is not null)
        {
            filling = false;
            barFill.FillAmount = fillTo;
        }
    }
}

/// <summary>The head-kill counter: "count / threshold", coloured when the threshold is reached.</summary>
public sealed class HeadshotCounterUI : Component
{
    internal Text? counterText;
    internal Text? headerText;
    internal Color normalColor = Color.White;
    internal Color maxColor = new(1f, 0.8f, 0.2f, 1f);

    private int shownCount = -1;
    private int shownMax = -1;

    // "0 / max" to "max / max", made when the threshold is first seen rather than at every head kill.
    private string[] labels = [];
    private int labelsMax = -1;

    /// <summary>The head kills that offer Eagle Eye (the game settings' threshold).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    public int maxCount => SettingsManager.GameSettings.EagleEyeHeadshotCount;

    /// <summary>Shows the count; true when it has reached the threshold.</summary>
    public bool SetCounter(int count)
    {
        var max = maxCount;
        if (counterText is not null && (count != shownCount || max != shownMax))
        {
            counterText.Value = Label(count, max);
            shownCount = count;
            shownMax = max;
        }

        var reached = count >= max;
        var color = reached ? maxColor : normalColor;
        if (counterText is not null)
        {
            counterText.Color = color;
        }

        if (headerText is not null)
        {
            headerText.Color = color;
        }

        return reached;
    }

    private string Label(int count, int max)
    {
        if (max != labelsMax)
        {
            labelsMax = max;
            labels = new string[Math.Max(max, 0) + 1];
            for (var i = 0; i < labels.Length; i++)
            {
                labels[i] = Format(i, max);
            }
        }

        return count >= 0 && count < labels.Length ? labels[count] : Format(count, max);
    }

    private static string Format(int count, int max) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{count} / {max}");
}

/// <summary>
/// The ammunition display: cartridges left and magazine size, and a strip of cartridge icons. It is
/// loaded from the weapon when one is equipped and when a reload ends, and counts shots down on its own
/// in between.
/// </summary>
public sealed class AmmoUI : Component
{
    internal Text? ammoCurrentText;
    internal Text? ammoTotalText;
    internal Image? ammoIcons;
    internal RectTransform? ammoIconsBG;
    internal Transform? scaleRoot;
    internal int maxAmmoScaleReference = 12;
    internal int totalAmmo;
    internal int currentAmmo;
    internal float iconHeight;

    // Decimal texts of 0..999, built once, so the per-shot update does not format.
    private static readonly string[] Numbers = BuildNumbers(1000);

    public int CurrentAmmo => currentAmmo;

    public int TotalAmmo => totalAmmo;

    private bool hasIconHeight;

    public override void Start() => ReadIconHeight();

    /// <summary>Hides the display until it is shown a weapon, so no "0 / 0" or last level's count is ever seen.</summary>
    internal CanvasGroup? group;

    /// <summary>True once a weapon's magazine is shown (until the next <see cref="Clear"/>).</summary>
    public bool IsShown => group is null || group.Alpha > 0f;

    public override void Awake()
    {
        // The number texts are made with the display, behind the loading screen, rather than by the first
        // weapon shown, in the first wave.
        _ = Numbers.Length;
        Clear();
    }

    public void InitializeUI(int current, int total)
    {
        currentAmmo = current;
        totalAmmo = total;
        UpdateAmmoText();
        if (group is not null)
        {
            group.Alpha = total > 0 ? 1f : 0f;
        }
    }

    /// <summary>Forgets the shown weapon and hides the display (a new game scene has no weapon ready yet).</summary>
    public void Clear()
    {
        currentAmmo = 0;
        totalAmmo = 0;
        if (group is not null)
        {
            group.Alpha = 0f;
        }
    }

    public void WeaponFired()
    {
        if (currentAmmo > 0)
        {
            currentAmmo--;
            UpdateAmmoText();
        }
    }

    public void UpdateAmmoText()
    {
        // A weapon readied before this display's first frame must not resize the strip before its one-icon
        // height is known: the height would then be read back as 0 and the strip would stay empty.
        ReadIconHeight();
        if (ammoCurrentText is not null)
        {
            ammoCurrentText.Value = Number(currentAmmo);
        }

        if (ammoTotalText is not null)
        {
            ammoTotalText.Value = Number(totalAmmo);
        }

        if (ammoIcons is not null)
        {
            var rt = ammoIcons.RectTransform;
            var size = rt.SizeDelta;
            rt.SizeDelta = new Vector2(size.X, iconHeight * currentAmmo);
            if (ammoIconsBG is not null)
            {
                ammoIconsBG.SizeDelta = new Vector2(size.X, iconHeight * totalAmmo);
            }
        }

        UpdateScale();
    }

    /// <summary>Any magazine is drawn at the same height: a magazine of 24 at half the scale of one of 12.</summary>
    public void UpdateScale()
    {
        if (scaleRoot is not null && totalAmmo > 0)
        {
            scaleRoot.LocalScale = new Vector3(1f, maxAmmoScaleReference / (float)totalAmmo, 1f);
        }
    }

    // The strip is authored one icon high; that height is read once, before anything resizes it.
    private void ReadIconHeight()
    {
        if (hasIconHeight || ammoIcons is null)
        {
            return;
        }

        hasIconHeight = true;
        iconHeight = ammoIcons.RectTransform.SizeDelta.Y;
    }

    private static string Number(int value) =>
        value >= 0 && value < Numbers.Length ? Numbers[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string[] BuildNumbers(int count)
    {
        var numbers = new string[count];
        for (var i = 0; i < count; i++)
        {
            numbers[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return numbers;
    }
}
