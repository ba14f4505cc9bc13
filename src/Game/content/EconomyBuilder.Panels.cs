/*
 * Builds interface objects in code and wires them to the components that drive them. BuildPanels
 * looks up the main menu and level-complete panels under a canvas, so those must exist before it
 * runs, and it appends what it builds to their uiElements lists. BuildPlayCounter makes the
 * in-play counter through the same Counter helper. UpgradePanel makes one button per upgrade type,
 * and UpgradeButton assembles each from a normal view, a locked view and a reminder badge, then
 * hands the references to the components that switch between them. Prices and amounts start as
 * placeholder text; the economy data is read here just for the level at which an upgrade opens.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using static Game.QuarroUpgrade;

namespace Game;

// The money counters (main menu, in play, level complete) and the upgrade buttons of the main menu. Units are
// the canvas's reference pixels (1080 x 1920).
public static partial class EconomyBuilder
{
    private static readonly Color Ink = new(0.98f, 0.96f, 0.92f, 1f);
    /// <summary>
    /// Translucent on its own; callers that need another opacity override it with WithAlpha, as the
    /// counter's back and the padlock's keyhole do.
    /// </summary>
    private static readonly Color Card = new(0.08f, 0.09f, 0.13f, 0.86f);
    private static readonly Color CardEdge = new(1f, 0.82f, 0.3f, 0.85f);
    private static readonly Color CardEdgeOff = new(0.55f, 0.57f, 0.62f, 0.6f);
    private static readonly Color PriceOn = Color.FromBytes(64, 168, 84);
    private static readonly Color PriceOff = Color.FromBytes(86, 90, 98);
    private static readonly Color Muted = new(0.76f, 0.79f, 0.84f, 1f);
    private static readonly Color Badge = new(0.93f, 0.25f, 0.22f, 1f);
    /// <summary>
    /// Anchors and pivots run from 0 to 1, with x from the left and y from the bottom, so y = 1 is
    /// the top edge and offsets from it are negative to go down.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Adds the money counter and the upgrade buttons to the main menu, and the earnings to the level-complete panel.</summary>
    public static void BuildPanels(Transform canvas, EconomyContent economy)
    {
        // Inactive objects are included, so a panel that is hidden while the scene is being built
        // is still found. A canvas without this panel skips the block, and the level-complete step
        // below still runs.
        var menu = canvas.GameObject.GetComponentInChildren<UiPanelMainMenu>(includeInactive: true);
        if (menu is not null)
        {
            menu.uiElements.Add(Counter(menu.Transform, "Money", new Vector2(36f, -30f), TopLeft, new Vector2(0f, 1f), 56f, CurrencyPanelType.Regular, CurrencyAnimationType.Animated));
            var panel = UpgradePanel(menu.Transform, economy);
            menu.uiElements.Add(panel);
            // The reminders component sits on the same object as the button panel but is a
            // separate entry in uiElements, so both have to be added to the list.
            var reminders = panel.GameObject.AddComponent<UpgradeReminders>();
            reminders.panel = panel;
            menu.uiElements.Add(reminders);
        }

        var complete = canvas.GameObject.GetComponentInChildren<UiPanelLevelComplete>(includeInactive: true);
        if (complete is not null)
        {
            UiParts.Label(complete.Transform, "Earned Caption", new Vector2(0f, -1090f), new Vector2(800f, 60f), "MONEY EARNED", 40f, Muted, Top).Bold = true;
            var earned = Counter(complete.Transform, "Earned", new Vector2(0f, -1140f), Top, new Vector2(0.5f, 1f), 72f, CurrencyPanelType.LevelEndCoin, CurrencyAnimationType.Instant);
            // The format puts a plus sign before the amount, so 250 is meant to read as "+250", a
            // gain and not a balance.
            earned.useSpecialFormat = true;
            earned.specialFormat = "+{0}";
            complete.uiElements.Add(earned);
        }
    }

    /// <summary>The money counter of play, below the health bar: pickups fly to its icon and are stored there.</summary>
    public static UiCurrency BuildPlayCounter(Transform hud) =>
        Counter(hud, "Money", new Vector2(44f, -190f), TopLeft, new Vector2(0f, 1f), 50f, CurrencyPanelType.Regular, CurrencyAnimationType.Flow);

    /// <summary>A pill with the banknote icon and the number; the icon pulses and is where carriers fly to.</summary>
    private static UiCurrency Counter(Transform parent, string name, Vector2 position, Vector2 anchor, Vector2 pivot, float fontSize, CurrencyPanelType kind, CurrencyAnimationType animation)
    {
        // Every measure of the pill follows from the font size, so the three counters keep the
        // same proportions. A font size of 56 gives a pill 302.4 wide and 89.6 high.
        var height = fontSize * 1.6f;
        var width = fontSize * 5.4f;
        var root = UiParts.Element(parent, name + " Counter", position, new Vector2(width, height), anchor, pivot);
        var group = root.AddComponent<CanvasGroup>();
        // The counter is display only; pointer input passes through it to whatever lies beneath.
        group.BlocksRaycasts = false;
        UiParts.Image(root.Transform, "Back", Vector2.Zero, new Vector2(width, height), Card.WithAlpha(0.7f), new Sprite("Counter Back", SpriteShape.RoundedRect, roundness: 1f, outline: 3f, outlineColor: NoteGreen.WithAlpha(0.8f)));
        var iconSize = new Vector2(fontSize * 1.5f, fontSize * 0.95f);
        // Offsets count from the pill's centre: half the width to the left edge, then half the
        // icon, then a margin of 0.3 of the font size. At 56 that is -151.2 + 42 + 16.8 = -92.4,
        // so the icon spans -134.4 to -50.4.
        var icon = UiParts.Image(root.Transform, "Icon", new Vector2((-width * 0.5f) + (iconSize.X * 0.5f) + (fontSize * 0.3f), 0f), iconSize, Color.White, MoneySprite());
        var particles = UiParts.Stretched(root.Transform, "Flying");
        // The text fills what the icon leaves. At 56 it is 302.4 - 84 - 33.6 = 184.8 wide, centred
        // on 42, so it starts at -50.4, where the icon ends, and keeps the same 16.8 margin on the
        // right. Changing the icon's width or margin means changing both formulas.
        var text = UiParts.Label(root.Transform, "Amount", new Vector2(iconSize.X * 0.5f, 2f), new Vector2(width - iconSize.X - (fontSize * 0.6f), height), "0", fontSize, Ink, alignment: TextAnchor.MiddleCenter);
        text.Bold = true;
        text.AutoSize = true;
        // A long amount may shrink to 60 percent of the nominal size, 33.6 for a font of 56.
        text.FontSizeMin = fontSize * 0.6f;

        var counter = root.AddComponent<UiCurrency>();
        counter.panelType = kind;
        counter.animationType = animation;
        counter.currencyType = CurrencyType.Money;
        counter.abbrivate = true;
        counter.currencyText = text;
        counter.icon = icon.Transform;
        counter.currencyFlowTarget = icon.RectTransform;
        counter.particleParent = particles.GetComponent<RectTransform>();
        counter.canvasGroup = group;
        return counter;
    }

    private static UiQuarroUpgradePanel UpgradePanel(Transform parent, EconomyContent economy)
    {
        var root = UiParts.Element(parent, "Upgrades", new Vector2(0f, 770f), new Vector2(1000f, 330f), Bottom);
        var panel = root.AddComponent<UiQuarroUpgradePanel>();
        var types = new[] { UpgradeType.Damage, UpgradeType.ReloadSpeed, UpgradeType.Income };
        for (var i = 0; i < types.Length; i++)
        {
            // The i - 1 centres exactly three buttons at -340, 0 and 340. Each is 310 wide, so the
            // row spans -495 to 495 inside the 1000 wide root with gaps of 30. A fourth type would
            // land at 680, outside the root, unless the offset and spacing change too.
            panel.upgradeButtons.Add(UpgradeButton(root.Transform, types[i], new Vector2((i - 1) * 340f, 0f), Find(economy, types[i])));
        }

        return panel;
    }

    private static UiQuarroUpgradeButton UpgradeButton(Transform parent, UpgradeType type, Vector2 position, QuarroUpgrade? asset)
    {
        var size = new Vector2(310f, 330f);
        var face = new Sprite("Upgrade Face", SpriteShape.RoundedRect, Card, roundness: 0.22f, outline: 5f, outlineColor: CardEdge);
        // Differs from the normal face in its edge colour alone; the press animation component
        // receives it as the disabled sprite.
        var faceOff = new Sprite("Upgrade Face Off", SpriteShape.RoundedRect, Card, roundness: 0.22f, outline: 5f, outlineColor: CardEdgeOff);
        var button = UiParts.Button(parent, TypeName(type) + " Upgrade", position, size, Color.White, face, null, clickSound: true, pressedLook: false);
        button.Transition = ButtonTransition.ColorTint;
        button.DisabledColor = new Color(0.8f, 0.8f, 0.82f, 0.9f);
        var t = button.Transform;

        // Everything shown for an open upgrade hangs under this one object, so it can be toggled
        // or moved as a whole, apart from the locked view.
        var visual = UiParts.Stretched(t, "Visual");
        var title = UiParts.Label(visual.Transform, "Title", new Vector2(0f, 118f), new Vector2(280f, 56f), Title(type), 42f, Ink);
        title.Bold = true;
        title.AutoSize = true;
        title.FontSizeMin = 28f;
        UpgradeIcon(visual.Transform, type, new Vector2(0f, 42f));
        var level = UiParts.Label(visual.Transform, "Level", new Vector2(0f, -34f), new Vector2(280f, 50f), "LV 1", 36f, PanelBuilder.Gold);
        level.Bold = true;
        var priceOn = new Sprite("Price On", SpriteShape.RoundedRect, PriceOn, roundness: 1f, outline: 3f, outlineColor: Shapes.Shade(PriceOn, 0.6f));
        var priceOff = new Sprite("Price Off", SpriteShape.RoundedRect, PriceOff, roundness: 1f, outline: 3f, outlineColor: Shapes.Shade(PriceOff, 0.6f));
        var pill = UiParts.Image(visual.Transform, "Price", new Vector2(0f, -106f), new Vector2(250f, 76f), Color.White, priceOn);
        var price = UiParts.Label(pill.Transform, "Price Text", new Vector2(0f, 2f), new Vector2(230f, 70f), "0", 42f, Color.White);
        price.Bold = true;
        price.AutoSize = true;
        price.FontSizeMin = 26f;

        var locked = UiParts.Stretched(t, "Locked");
        // Same position, size and font size as the title in the normal view, so the name stays put
        // when the views swap.
        UiParts.Label(locked.Transform, "Title", new Vector2(0f, 118f), new Vector2(280f, 56f), Title(type), 42f, Muted).Bold = true;
        Padlock(locked.Transform, new Vector2(0f, 30f));
        // The label shows one more than the stored value: availableAtLevel 4 reads "FROM LEVEL 5".
        // With no asset for the type it falls back to 1.
        var from = asset is null ? 1 : asset.availableAtLevel + 1;
        UiParts.Label(locked.Transform, "From", new Vector2(0f, -90f), new Vector2(280f, 90f), "FROM LEVEL " + from.ToString(CultureInfo.InvariantCulture), 36f, Muted).Bold = true;
        locked.SetActive(false);

        var badgeRoot = UiParts.Element(t, "Reminder", new Vector2(132f, 142f), new Vector2(64f, 64f));
        UiParts.Image(badgeRoot.Transform, "Dot", Vector2.Zero, new Vector2(64f, 64f), Badge, new Sprite("Badge", SpriteShape.Circle, outline: 4f, outlineColor: Color.White));
        UiParts.Label(badgeRoot.Transform, "Mark", new Vector2(0f, 2f), new Vector2(60f, 60f), "!", 44f, Color.White).Bold = true;
        // The component lives on the very object it shows and hides, and that object starts
        // inactive. The button therefore keeps a direct reference to it, since a search that skips
        // inactive objects would miss it.
        var reminder = badgeRoot.AddComponent<UiQuarroUpgradeReminderIndicator>();
        reminder.reminderIndicator = badgeRoot.Transform;
        badgeRoot.SetActive(false);

        var upgrade = button.GameObject.AddComponent<UiQuarroUpgradeButton>();
        upgrade.upgradeType = type;
        upgrade.button = button;
        upgrade.visual = visual;
        upgrade.unlockImage = locked;
        upgrade.UpgradeReminderSc = reminder;
        upgrade.levelText = level;
        upgrade.levelTextFormat = "LV {0}";
        upgrade.priceText = price;
        // The tag draws the inline icon before the price, and N0 prints no decimals and groups
        // thousands, so 12500 becomes "12,500" in an English culture.
        upgrade.priceTextFormat = "<sprite=0> {0:N0}";
        upgrade.willUpdateIcon = true;
        // The icon being swapped is the price pill: green and grey sprites of the same shape stand
        // for the enabled and disabled states.
        upgrade.iconImage = pill;
        upgrade.EnabledIcon = priceOn;
        upgrade.DisabledIcon = priceOff;

        var press = button.GameObject.AddComponent<UiQuarroUpgradeButtonAnimation>();
        press.button = button;
        press.image = button.GetComponent<Image>();
        press.disableSprite = faceOff;
        press.animationType = UiQuarroUpgradeButtonAnimation.AnimationType.Scale;
        press.targetScale = 0.94f;
        press.useText = true;
        // Receives the whole normal view and not a single label, so title, icon, level and price
        // shift together by textMoveAmount. The locked view is outside it.
        press.text = visual.Transform;
        press.textMoveAmount = 6f;
        return upgrade;
    }

    /// <summary>
    /// Income and any type not listed share the last arm, so a new upgrade type needs its own case
    /// here and in UpgradeIcon, or it will look like income.
    /// </summary>
    private static string Title(UpgradeType type) => type switch
    {
        UpgradeType.Damage => "DAMAGE",
        UpgradeType.ReloadSpeed => "RELOAD",
        _ => "INCOME",
    };

    /// <summary>
    /// Returns the first upgrade of the type in list order, so a later duplicate is ignored, and
    /// null when there is none, which UpgradeButton accepts.
    /// </summary>
    private static QuarroUpgrade? Find(EconomyContent economy, UpgradeType type)
    {
        for (var i = 0; i < economy.Upgrades.Count; i++)
        {
            if (economy.Upgrades[i].type == type)
            {
                return economy.Upgrades[i];
            }
        }

        return null;
    }

    /// <summary>Damage: a bullet; reload: a magazine with an arrow round it; income: a stack of notes.</summary>
    private static void UpgradeIcon(Transform parent, UpgradeType type, Vector2 at)
    {
        var icon = UiParts.Element(parent, "Icon", at, new Vector2(100f, 100f));
        var i = icon.Transform;
        switch (type)
        {
            case UpgradeType.Damage:
                // Turning the parent tilts all the parts together, so their offsets below are
                // written for an upright bullet. The case spans -38 to 10 and the tip 0 to 40,
                // overlapping by 10 so that no gap shows.
                icon.Transform.LocalRotation = Quat.Euler(0f, 0f, -35f);
                UiParts.Image(i, "Case", new Vector2(0f, -14f), new Vector2(30f, 48f), PanelBuilder.Gold, Sprite.Rounded(0.2f));
                UiParts.Image(i, "Tip", new Vector2(0f, 20f), new Vector2(30f, 40f), new Color(0.85f, 0.5f, 0.25f, 1f), new Sprite("Bullet Tip", SpriteShape.Circle));
                UiParts.Image(i, "Rim", new Vector2(0f, -40f), new Vector2(36f, 8f), Shapes.Shade(PanelBuilder.Gold, 0.7f), Sprite.Rect);
                UiParts.Image(i, "Spark", new Vector2(30f, 30f), new Vector2(34f, 34f), new Color(1f, 0.45f, 0.2f, 1f), new Sprite("Spark", SpriteShape.Star));
                break;
            case UpgradeType.ReloadSpeed:
                UiParts.Image(i, "Arrow Ring", Vector2.Zero, new Vector2(92f, 92f), new Color(0.35f, 0.75f, 1f, 1f), new Sprite("Reload Ring", SpriteShape.Ring, thickness: 0.16f));
                var head = UiParts.Image(i, "Arrow Head", new Vector2(40f, 14f), new Vector2(26f, 22f), new Color(0.35f, 0.75f, 1f, 1f), new Sprite("Arrow", SpriteShape.Triangle));
                head.Transform.LocalRotation = Quat.Euler(0f, 0f, 180f);
                UiParts.Image(i, "Magazine", new Vector2(0f, 0f), new Vector2(30f, 48f), Ink, Sprite.Rounded(0.25f));
                UiParts.Image(i, "Round", new Vector2(0f, 14f), new Vector2(14f, 10f), PanelBuilder.Gold, Sprite.Rounded(0.5f));
                break;
            default:
                UiParts.Image(i, "Note Back", new Vector2(8f, 10f), new Vector2(84f, 52f), NoteDark, Sprite.Rounded(0.3f));
                UiParts.Image(i, "Note", new Vector2(-4f, -2f), new Vector2(84f, 52f), Color.White, MoneySprite());
                UiParts.Image(i, "Coin", new Vector2(30f, -26f), new Vector2(40f, 40f), Color.White, new Sprite("coin", SpriteShape.Coin, BandGold, Color.FromBytes(214, 142, 26)));
                break;
        }
    }

    /// <summary>
    /// The ring spans -10 to 54 and the body -43 to 15, so the body overlaps the ring's lower part
    /// and leaves an arch above. The keyhole takes the card colour at full opacity, because its
    /// usual translucency would let the body's grey through.
    /// </summary>
    private static void Padlock(Transform parent, Vector2 at)
    {
        var icon = UiParts.Element(parent, "Padlock", at, new Vector2(100f, 100f));
        UiParts.Image(icon.Transform, "Shackle", new Vector2(0f, 22f), new Vector2(60f, 64f), Muted, new Sprite("Shackle", SpriteShape.Ring, thickness: 0.25f));
        UiParts.Image(icon.Transform, "Body", new Vector2(0f, -14f), new Vector2(76f, 58f), Muted, Sprite.Rounded(0.25f));
        UiParts.Image(icon.Transform, "Keyhole", new Vector2(0f, -12f), new Vector2(14f, 22f), Card.WithAlpha(1f), Sprite.Rounded(0.6f));
    }
}
