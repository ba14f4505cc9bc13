/*
 * Builds the animator controller for the first-person arms out of keyframed clips made in code.
 * BuildArmsAnimation attaches an animator with a first controller to the arms and hands it to the
 * character; BuildArmsController can be called on its own for each weapon model. It declares the
 * parameters, then gives each layer to a helper that adds its clips, states and transitions. Only
 * the holster layer moves between states by a parameter: the reload, inspect, fire, grenade and
 * knife states have no transition leading in, so they must be started by name, and each returns to
 * "Default" at its end. Clip events call CharacterAnimationEventHandler methods by name, which is
 * how game logic learns that an action has reached its moment or finished.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The arms' animation: one controller per weapon model (its reload clip lasts the model's reload time),
/// with the layers, states, parameters and clip events the character relies on.
/// </summary>
public static partial class PlayerRigBuilder
{
    /// <summary>Where the hands hold the weapon, in the eye's frame.</summary>
    internal static readonly Vector3 ArmsRestPosition = new(0.078f, -0.15f, 0.42f);

    /// <summary>
    /// The turn that goes with ArmsRestPosition. The clips leave it out, because the joints from
    /// Sway down to Recoil are keyed as offsets from zero.
    /// </summary>
    internal static readonly Vector3 ArmsRestEuler = new(-3f, -4f, 0f);

    /// <summary>
    /// Each joint is nested in the one before it, so movements written by different layers add up:
    /// idle sway, holstering, an action and recoil can all play at once without overwriting one
    /// another. The hands hang below them all and follow each movement.
    /// </summary>
    private const string SwayPath = "Sway";
    private const string HolsterPath = "Sway/Holster";
    private const string ActionPath = "Sway/Holster/Action";
    private const string RecoilPath = "Sway/Holster/Action/Recoil";
    private const string LeftHandPath = "Sway/Holster/Action/Recoil/Pivot/Left Hand";
    private const string RightHandPath = "Sway/Holster/Action/Recoil/Pivot/Right Hand";

    /// <summary>
    /// Unlike the outer joints, the hands do not rest at zero. Every hand curve starts and ends on
    /// these values; one that ended elsewhere would make the hand jump when its state gives way to
    /// "Default".
    /// </summary>
    private static readonly Vector3 LeftHandRest = new(-0.005f, -0.05f, 0.3f);
    private static readonly Vector3 RightHandRest = new(0f, -0.085f, 0.055f);

    /// <summary>The parameters the character writes (hashed through <see cref="AHashes"/> or by name).</summary>
    private static readonly string[] FloatParameters =
    [
        "ReloadSpeed", "Aiming", "Movement", "Leaning Forward", "Aiming Speed Multiplier", "Turning", "Horizontal", "Vertical",
        "Play Rate Locomotion", "Play Rate Locomotion Forward", "Play Rate Locomotion Sideways", "Play Rate Locomotion Backwards",
        "Leaning Input", "Alpha Action Offset",
    ];

    /// <summary>
    /// Within this controller only "Holstered" decides a transition.
    /// </summary>
    private static readonly string[] BoolParameters = ["Reloading", "Holstered", "Bolt Action", "Aim", "Running", "Crouching"];

    /// <summary>
    /// Gives the character a working animator from the start.
    /// </summary>
    private static void BuildArmsAnimation(GameObject arms, Character character)
    {
        var animator = arms.AddComponent<Animator>();
        // With 1.5 seconds, "Reload" lasts 1.5, "Reload Empty" 1.725 and "Reload Open" 1.8 seconds
        // at a "ReloadSpeed" of 1.
        animator.Controller = BuildArmsController("Arms", 1.5f);
        character.characterAnimator = animator;
    }

    /// <summary>
    /// The arms' controller for a weapon model. Layers: the base (idle sway), "Layer Holster" (follows the
    /// "Holstered" switch; "Unholster" raises the weapon), "Layer Actions" (the reloads and "Inspect"),
    /// "Layer Overlay" ("Fire", "Fire Empty"), and the two arm layers ("Grenade Throw", "Knife Attack").
    /// The reload clips fill the magazine part way through and end with the reload's end event; their speed
    /// follows "ReloadSpeed".
    /// </summary>
    public static AnimatorController BuildArmsController(string name, float reloadTime)
    {
        // States and transitions refer to parameters by name, so a renamed parameter must be
        // changed in the arrays above and in the layer helpers alike.
        var c = new AnimatorController("Arms " + name);
        for (var i = 0; i < FloatParameters.Length; i++)
        {
            // The six rates and multipliers start at 1 and the other eight floats at 0. A
            // "ReloadSpeed" starting at 0 would hold a reload on its first frame, and its end
            // event would not come until something wrote the parameter.
            c.AddFloat(FloatParameters[i], FloatParameters[i] is "ReloadSpeed" or "Aiming Speed Multiplier" or "Play Rate Locomotion" or "Play Rate Locomotion Forward" or "Play Rate Locomotion Sideways" or "Play Rate Locomotion Backwards" ? 1f : 0f);
        }

        for (var i = 0; i < BoolParameters.Length; i++)
        {
            c.AddBool(BoolParameters[i]);
        }

        var baseLayer = c.AddLayer("Base Layer");
        baseLayer.AddState("Idle", IdleSway());

        BuildHolsterLayer(c.AddLayer("Layer Holster"));
        BuildActionsLayer(c.AddLayer("Layer Actions"), reloadTime);
        BuildOverlayLayer(c.AddLayer("Layer Overlay"));
        BuildArmLayer(c.AddLayer("Layer Actions Arm Left"), left: true);
        BuildArmLayer(c.AddLayer("Layer Actions Arm Right"), left: false);
        return c;
    }

    /// <summary>
    /// A 3.2 second loop whose first and last keys are equal, so it repeats without a jump.
    /// </summary>
    private static AnimationClip IdleSway()
    {
        var clip = new AnimationClip("Idle Sway", loop: true);
        clip.SetPositionKeys(SwayPath, new Vector3Key(0f, Vector3.Zero), new Vector3Key(1.6f, new Vector3(0.002f, 0.004f, 0f)), new Vector3Key(3.2f, Vector3.Zero));
        clip.SetEulerKeys(SwayPath, new Vector3Key(0f, Vector3.Zero), new Vector3Key(1.6f, new Vector3(-0.4f, 0.3f, 0.2f)), new Vector3Key(3.2f, Vector3.Zero));
        return clip;
    }

    private static void BuildHolsterLayer(AnimatorControllerLayer layer)
    {
        // The lowered pose is shared by three clips: "Holster" ends on it, "Holstered" holds it
        // and "Unholster" starts from it. Keeping one pair of values is what makes the cuts
        // between them invisible.
        var down = new Vector3(0.02f, -0.32f, -0.05f);
        var downTurn = new Vector3(45f, -10f, 25f);

        var lower = new AnimationClip("Holster");
        lower.SetPositionKeys(HolsterPath, new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.35f, down));
        lower.SetEulerKeys(HolsterPath, new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.35f, downTurn));
        lower.AddEvent(0.35f, nameof(CharacterAnimationEventHandler.OnAnimationEndedHolster));

        var hold = new AnimationClip("Holstered", loop: true);
        hold.SetPositionKeys(HolsterPath, new Vector3Key(0f, down), new Vector3Key(1f, down));
        hold.SetEulerKeys(HolsterPath, new Vector3Key(0f, downTurn), new Vector3Key(1f, downTurn));

        // Raising ends with the same event as lowering, so the handler is told about the end of
        // either movement through one method. The turn swings slightly past level at 0.28 seconds
        // before it settles at 0.4.
        var raise = new AnimationClip("Unholster");
        raise.SetPositionKeys(HolsterPath, new Vector3Key(0f, down), new Vector3Key(0.4f, Vector3.Zero));
        raise.SetEulerKeys(HolsterPath, new Vector3Key(0f, downTurn), new Vector3Key(0.28f, new Vector3(-4f, 0f, -3f)), new Vector3Key(0.4f, Vector3.Zero));
        raise.AddEvent(0.4f, nameof(CharacterAnimationEventHandler.OnAnimationEndedHolster));

        var idle = layer.AddState("Default");
        var holster = layer.AddState("Holster", lower);
        holster.AddBehaviour(new PlaySoundCharacterBehaviour(SoundType.Holster));
        var holstered = layer.AddState("Holstered", hold);
        var unholster = layer.AddState("Unholster", raise);
        unholster.AddBehaviour(new PlaySoundCharacterBehaviour(SoundType.Unholster));
        layer.DefaultState = idle;

        // "Holstered" may change in the middle of a movement, so lowering and raising can each
        // turn into the other. The new clip starts from its own first key, and the 0.05 blend
        // softens the jump from a half-finished pose.
        idle.AddTransition(holster).If("Holstered").WithDuration(0.05f);
        unholster.AddTransition(holster).If("Holstered").WithDuration(0.05f);
        // An exit time of 1 is the end of the clip, here 0.35 seconds. No blend is needed because
        // both clips have the same pose at that point.
        holster.AddTransition(holstered).AfterExitTime(1f).WithDuration(0f);
        holster.AddTransition(unholster).IfNot("Holstered").WithDuration(0.05f);
        holstered.AddTransition(unholster).IfNot("Holstered").WithDuration(0.05f);
        unholster.AddTransition(idle).AfterExitTime(1f).WithDuration(0f);
    }

    private static void BuildActionsLayer(AnimatorControllerLayer layer, float reloadTime)
    {
        var idle = layer.AddState("Default");
        layer.DefaultState = idle;
        AddReload(layer, idle, "Reload", reloadTime, empty: false);
        AddReload(layer, idle, "Reload Empty", reloadTime * 1.15f, empty: true);

        // Single cartridges: three pushes, each adding one.
        var open = new AnimationClip("Reload Open");
        // All key and event times below are fractions of this length, so the pushes keep their
        // rhythm for any reload time.
        var t = reloadTime * 1.2f;
        // The weapon stays tilted from 0.15 to 0.85 of the clip, which encloses all three pushes:
        // the first reaches its key at 0.25 and the last is back at 0.75.
        open.SetEulerKeys(ActionPath, new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.15f * t, new Vector3(-6f, 12f, 18f)), new Vector3Key(0.85f * t, new Vector3(-6f, 12f, 18f)), new Vector3Key(t, Vector3.Zero));
        var push = LeftHandRest + new Vector3(0.03f, -0.05f, -0.12f);
        var keys = new List<Vector3Key> { new(0f, LeftHandRest) };
        for (var i = 0; i < 3; i++)
        {
            // Pushes fall at 0.25, 0.45 and 0.65 of the clip. For a reload time of 1.5, t is 1.8,
            // so they come at 0.45, 0.81 and 1.17 seconds, and the fill events at about 0.59, 0.95
            // and 1.31.
            var at = (0.25f + (i * 0.2f)) * t;
            keys.Add(new Vector3Key(at, push));
            keys.Add(new Vector3Key(at + (0.1f * t), LeftHandRest));
            open.AddEvent(at + (0.08f * t), nameof(CharacterAnimationEventHandler.OnAmmunitionFill), intParameter: 1);
        }

        keys.Add(new Vector3Key(t, LeftHandRest));
        open.SetPositionKeys(LeftHandPath, keys.ToArray());

        open.AddEvent(t, nameof(CharacterAnimationEventHandler.OnAnimationEndedReload));
        var openState = layer.AddState("Reload Open", open);
        openState.SpeedParameter = "ReloadSpeed";
        openState.AddTransition(idle).AfterExitTime(1f).WithDuration(0f);

        // Has no speed parameter, so it takes 1.8 seconds whatever "ReloadSpeed" is. Turn and
        // offset share their key times and hold the pose from 0.5 to 1.3.
        var inspect = new AnimationClip("Inspect");
        inspect.SetEulerKeys(ActionPath, new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.5f, new Vector3(-10f, 35f, 30f)), new Vector3Key(1.3f, new Vector3(-10f, 35f, 30f)), new Vector3Key(1.8f, Vector3.Zero));
        inspect.SetPositionKeys(ActionPath, new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.5f, new Vector3(-0.05f, 0.03f, 0.02f)), new Vector3Key(1.3f, new Vector3(-0.05f, 0.03f, 0.02f)), new Vector3Key(1.8f, Vector3.Zero));
        inspect.AddEvent(1.8f, nameof(CharacterAnimationEventHandler.OnAnimationEndedInspect));
        layer.AddState("Inspect", inspect).AddTransition(idle).AfterExitTime(1f).WithDuration(0f);
    }

    /// <summary>
    /// A reload: the weapon tilts and dips, the left hand pulls the magazine down and out of view, brings a
    /// full one and slaps it home (the magazine is filled then), the weapon comes back up, the reload ends.
    /// </summary>
    private static void AddReload(AnimatorControllerLayer layer, AnimatorState idle, string name, float t, bool empty)
    {
        var clip = new AnimationClip(name);
        var tilt = new Vector3(-8f, 10f, 28f);
        // The tilt is reached at 0.18, before the left hand gets to the magazine at 0.22, and is
        // held until 0.72, after the magazine is home at 0.58. The small extra dip at 0.8 comes as
        // the left hand returns to its grip.
        clip.SetEulerKeys(ActionPath, new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.18f * t, tilt), new Vector3Key(0.72f * t, tilt), new Vector3Key(0.8f * t, tilt + new Vector3(-4f, 0f, 0f)), new Vector3Key(t, Vector3.Zero));
        clip.SetPositionKeys(ActionPath, new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.18f * t, new Vector3(-0.02f, -0.03f, 0f)), new Vector3Key(0.72f * t, new Vector3(-0.02f, -0.03f, 0f)), new Vector3Key(t, Vector3.Zero));
        var magazine = new Vector3(0f, -0.12f, 0.06f);
        clip.SetPositionKeys(
            LeftHandPath,
            new Vector3Key(0f, LeftHandRest),
            new Vector3Key(0.22f * t, magazine),
            new Vector3Key(0.38f * t, magazine + new Vector3(-0.08f, -0.2f, -0.05f)),
            new Vector3Key(0.5f * t, magazine + new Vector3(-0.02f, -0.06f, 0f)),
            new Vector3Key(0.58f * t, magazine),
            new Vector3Key(0.8f * t, LeftHandRest + new Vector3(0f, 0.01f, -0.03f)),
            new Vector3Key(t, LeftHandRest));
        // Fires on the key where the hand is back at the magazine's place, so the count changes as
        // the magazine goes in: 0.87 seconds into a 1.5 second reload. Move the two together.
        clip.AddEvent(0.58f * t, nameof(CharacterAnimationEventHandler.OnAmmunitionFill), intParameter: 0);
        if (empty)
        {
            // The slide goes home with a pull of the right hand.
            clip.SetPositionKeys(RightHandPath, new Vector3Key(0f, RightHandRest), new Vector3Key(0.7f * t, RightHandRest), new Vector3Key(0.78f * t, RightHandRest + new Vector3(0.02f, 0.05f, -0.06f)), new Vector3Key(0.86f * t, RightHandRest));
            // Comes just after the right hand's pull peaks at 0.78. The sound added below uses the
            // same 0.8 * t, so a change to one needs the other.
            clip.AddEvent(0.8f * t, nameof(CharacterAnimationEventHandler.OnSlideBack), intParameter: 0);
        }

        clip.AddEvent(t, nameof(CharacterAnimationEventHandler.OnAnimationEndedReload));
        var state = layer.AddState(name, clip);
        // Speed scales the whole state: at 2, a 1.5 second reload takes 0.75.
        state.SpeedParameter = "ReloadSpeed";
        state.AddTransition(idle).AfterExitTime(1f).WithDuration(0f);
        if (empty)
        {
            // The weapon's reload clip has the magazine; the slide going home is this state's own cue.
            state.AddBehaviour(new PlaySoundCharacterBehaviour(SoundType.ReloadClose, 0.8f * t));
        }
    }

    /// <summary>
    /// Shots move only the Recoil joint, so they can kick on top of a sway or an action. The kick
    /// peaks after 0.025 seconds and settles by 0.13; the empty click is a slight turn with no push
    /// back.
    /// </summary>
    private static void BuildOverlayLayer(AnimatorControllerLayer layer)
    {
        var kick = new AnimationClip("Fire");
        kick.SetPositionKeys(RecoilPath, new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.025f, new Vector3(0f, 0.004f, -0.035f)), new Vector3Key(0.13f, Vector3.Zero));
        kick.SetEulerKeys(RecoilPath, new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.025f, new Vector3(-5f, 0.6f, 0.8f)), new Vector3Key(0.13f, Vector3.Zero));

        var click = new AnimationClip("Fire Empty");
        click.SetEulerKeys(RecoilPath, new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.04f, new Vector3(-0.8f, 0f, 0f)), new Vector3Key(0.12f, Vector3.Zero));

        var idle = layer.AddState("Default");
        layer.DefaultState = idle;
        var fire = layer.AddState("Fire", kick);
        fire.AddBehaviour(new PlaySoundCharacterBehaviour(SoundType.Fire));
        fire.AddTransition(idle).AfterExitTime(1f).WithDuration(0f);
        var empty = layer.AddState("Fire Empty", click);
        empty.AddTransition(idle).AfterExitTime(1f).WithDuration(0f);
    }

    /// <summary>
    /// Both arm layers carry the same state names, and a throw or a stab is made of the two halves
    /// played together. Events sit in one half only, the left for the grenade and the right for the
    /// knife, so that each is raised once per action.
    /// </summary>
    private static void BuildArmLayer(AnimatorControllerLayer layer, bool left)
    {
        var idle = layer.AddState("Default");
        layer.DefaultState = idle;

        var grenade = new AnimationClip("Grenade Throw " + (left ? "Left" : "Right"));
        if (left)
        {
            grenade.SetPositionKeys(LeftHandPath, new Vector3Key(0f, LeftHandRest), new Vector3Key(0.3f, new Vector3(-0.1f, 0.02f, -0.05f)), new Vector3Key(0.5f, new Vector3(-0.04f, 0.12f, 0.35f)), new Vector3Key(0.9f, LeftHandRest));
            // The throw is signalled just before the hand is furthest forward at 0.5.
            grenade.AddEvent(0.48f, nameof(CharacterAnimationEventHandler.OnGrenade));
            grenade.AddEvent(0.9f, nameof(CharacterAnimationEventHandler.OnAnimationEndedGrenadeThrow));
        }
        else
        {
            // Turns the Action joint, which carries both hands and the weapon, rather than the
            // right hand alone.
            grenade.SetEulerKeys(ActionPath, new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.3f, new Vector3(15f, -10f, -20f)), new Vector3Key(0.9f, Vector3.Zero));
        }

        layer.AddState("Grenade Throw", grenade).AddTransition(idle).AfterExitTime(1f).WithDuration(0.05f);

        var knife = new AnimationClip("Knife Attack " + (left ? "Left" : "Right"));
        if (left)
        {
            // Keeps the left hand lowered and aside until 0.6, while the right hand strikes, and
            // brings it back by 0.75, when the melee end event is due.
            knife.SetPositionKeys(LeftHandPath, new Vector3Key(0f, LeftHandRest), new Vector3Key(0.15f, new Vector3(-0.15f, -0.15f, 0.1f)), new Vector3Key(0.6f, new Vector3(-0.15f, -0.15f, 0.1f)), new Vector3Key(0.75f, LeftHandRest));
        }
        else
        {
            knife.SetPositionKeys(RightHandPath, new Vector3Key(0f, RightHandRest), new Vector3Key(0.15f, new Vector3(0.12f, 0.05f, 0.1f)), new Vector3Key(0.3f, new Vector3(-0.15f, 0.02f, 0.3f)), new Vector3Key(0.6f, RightHandRest));
            // The knife is switched on before the hand reaches its wind-up at 0.15 and off at 0.6,
            // when the hand is back at rest, so it spans the whole strike.
            knife.AddEvent(0.1f, nameof(CharacterAnimationEventHandler.OnSetActiveKnife), intParameter: 1);
            knife.AddEvent(0.6f, nameof(CharacterAnimationEventHandler.OnSetActiveKnife), intParameter: 0);
            knife.AddEvent(0.75f, nameof(CharacterAnimationEventHandler.OnAnimationEndedMelee));
        }

        layer.AddState("Knife Attack", knife).AddTransition(idle).AfterExitTime(1f).WithDuration(0.05f);
    }
}
