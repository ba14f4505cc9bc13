/*
 * Builds the hidden screen-space parts of the chest scene on one canvas: a reward card for each
 * chest and a single pick prompt. BuildCanvas returns the transform that the other two methods
 * take as parent, so it has to run first. Card and prompt start at alpha 0, and nothing here shows
 * them; their canvas groups are handed to the chest and to the prompt component for that.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

// The chests' screen canvas: each chest's explanation card, and the prompt while the player chooses.
public static partial class ChestBuilder
{
    private static readonly Color CardBack = new(0.06f, 0.07f, 0.1f, 0.9f);
    private static readonly Color Muted = new(0.74f, 0.77f, 0.82f, 1f);

    private static Transform BuildCanvas(Transform parent)
    {
        var go = new GameObject("Chest Canvas", parent);
        go.Layer = Layers.UI;
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = CanvasOrder;
        return go.Transform;
    }

    /// <summary>The card shown under the opened chest: what the reward is, what it does, and how to go on.</summary>
    private static void BuildCard(Transform canvas, ChestTheme theme, BattleChest chest)
    {
        var root = UiParts.Stretched(canvas, theme.Name + " Explanation");
        var group = root.AddComponent<CanvasGroup>();
        // Alpha alone would leave an invisible, screen-wide card in the hit test, so raycasts and
        // interaction are switched off as well.
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var bottom = new Vector2(0.5f, 0f);
        var card = UiParts.Element(root.Transform, "Card", new Vector2(0f, 80f), new Vector2(920f, 440f), bottom, bottom);
        UiParts.Image(card.Transform, "Back", Vector2.Zero, new Vector2(920f, 440f), CardBack, new Sprite("Chest Card", SpriteShape.RoundedRect, roundness: 0.16f, outline: 6f, outlineColor: theme.Color));
        // Offsets count from the card's middle, so y 220, half of the 440 height, centres the
        // ribbon on the top edge.
        var ribbon = UiParts.Image(card.Transform, "Ribbon", new Vector2(0f, 220f), new Vector2(520f, 92f), theme.Color, Sprite.Rounded(0.5f));
        UiParts.Label(ribbon.Transform, "Headline", Vector2.Zero, new Vector2(500f, 80f), theme.Headline, 44f, new Color(0.08f, 0.08f, 0.1f, 1f)).Bold = true;

        // Left empty because the text depends on the reward; it is written later through
        // chest.explanationText, and auto-sizing lets a long one shrink to 60.
        var effect = UiParts.Label(card.Transform, "Effect", new Vector2(0f, 80f), new Vector2(860f, 130f), string.Empty, 104f, Color.White);
        effect.Bold = true;
        effect.AutoSize = true;
        effect.FontSizeMin = 60f;
        UiParts.Label(card.Transform, "Description", new Vector2(0f, -35f), new Vector2(860f, 70f), theme.Description, 44f, Muted);

        var tap = UiParts.Label(card.Transform, "Tap To Continue", new Vector2(0f, -145f), new Vector2(700f, 64f), Wording.PressTo("TO CONTINUE"), 42f, theme.Color);
        tap.Bold = true;
        var pulse = tap.GameObject.AddComponent<UiPulse>();
        pulse.minAlpha = 0.45f;
        pulse.scaleAmount = 0.04f;

        chest.explanationText = effect;
        chest.openedExplanationcanvasGroup = group;
    }

    private static void BuildPrompt(Transform canvas, BattleChestManager manager)
    {
        // Hung from the top edge, so the negative y moves it down. Inside, the title spans -15 to
        // 95 and the hint -80 to -20, which leaves 5 between them.
        var top = new Vector2(0.5f, 1f);
        var go = UiParts.Element(canvas, "Pick Prompt", new Vector2(0f, -330f), new Vector2(900f, 200f), top, top);
        var group = go.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        var title = UiParts.Label(go.Transform, "Title", new Vector2(0f, 40f), new Vector2(900f, 110f), "PICK A CHEST", 92f, Color.White);
        title.Bold = true;
        UiParts.Label(go.Transform, "Hint", new Vector2(0f, -50f), new Vector2(900f, 60f), "Each one upgrades your gun", 44f, Muted);
        var prompt = go.AddComponent<BattleChestPrompt>();
        prompt.manager = manager;
        prompt.group = group;
    }
}
