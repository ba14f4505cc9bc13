/*
 * Gives a weapon model its movement: a controller on the weapon's own root for the body, slide and
 * magazine, and one for the arms, kept on the weapon. BuildModel calls BuildAnimation after
 * BuildBody, because the clips are keyed from the rest positions of the finished parts. Fire and
 * the reloads have no transition leading in, so they are started by state name, and each falls
 * back to Idle when its clip ends.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>The weapon's own clips, and the arms' controller for the model.</summary>
public static partial class WeaponModels
{
    /// <summary>
    /// Paths from the weapon's root, spelled like the joints and parts BuildModel and BuildBody
    /// create; a rename there must be repeated here or the clips lose their target.
    /// </summary>
    private const string BodyPath = "Body";
    private const string SlidePath = "Body/Slide";
    private const string MagazinePath = "Body/Magazine";

    private static void BuildAnimation(GameObject root, Weapon weapon, WeaponModelData data, WeaponParts parts)
    {
        var animator = root.AddComponent<Animator>();
        animator.Controller = BuildWeaponController(data, parts);
        weapon.controller = PlayerRigBuilder.BuildArmsController(data.Name, data.ReloadTime);
    }

    /// <summary>
    /// The weapon's own controller. Layer 0: "Idle", "Fire" (the body jolts, the slide cycles), the reloads
    /// (the magazine drops away and a full one rises into place, in step with the arms' reload of the same
    /// length, at "ReloadSpeed"). Layer "Slide": held back while "Slide Back" is on.
    /// </summary>
    private static AnimatorController BuildWeaponController(WeaponModelData data, WeaponParts parts)
    {
        var c = new AnimatorController("Weapon " + data.Name);
        c.AddBool("Reloading");
        // Scales the reload states: at 2, a reload of 2 s takes 1 s.
        c.AddFloat("ReloadSpeed", 1f);
        c.AddBool("Slide Back");

        var layer = c.AddLayer("Base Layer");
        var idle = layer.AddState("Idle");
        layer.DefaultState = idle;

        // Keys hold whole local positions, not offsets, so they start from the slide's rest place.
        // The body rests at zero, which is why its keys can use zero.
        var slideRest = parts.Slide.LocalPosition;
        var slideBack = slideRest + new Vector3(0f, 0f, -0.045f);
        var fire = new AnimationClip("Weapon Fire");
        fire.SetPositionKeys(BodyPath, new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.02f, new Vector3(0f, 0f, -0.012f)), new Vector3Key(0.1f, Vector3.Zero));
        fire.SetPositionKeys(SlidePath, new Vector3Key(0f, slideRest), new Vector3Key(0.03f, slideBack), new Vector3Key(0.09f, slideRest));
        layer.AddState("Fire", fire).AddTransition(idle).AfterExitTime(1f).WithDuration(0f);

        var magRest = parts.Magazine.LocalPosition;
        AddReload(layer, idle, "Reload", data.ReloadTime, magRest);
        AddReload(layer, idle, "Reload Empty", data.ReloadTime * 1.15f, magRest);
        AddReload(layer, idle, "Reload Open", data.ReloadTime * 1.2f, magRest);

        var slide = c.AddLayer("Slide");
        var forward = slide.AddState("Forward");
        slide.DefaultState = forward;
        var heldClip = new AnimationClip("Slide Held", loop: true);
        // Two equal keys hold the slide still.
        heldClip.SetPositionKeys(SlidePath, new Vector3Key(0f, slideBack), new Vector3Key(1f, slideBack));
        var held = slide.AddState("Back", heldClip);
        forward.AddTransition(held).If("Slide Back").WithDuration(0.03f);
        held.AddTransition(forward).IfNot("Slide Back").WithDuration(0.05f);
        return c;
    }

    private static void AddReload(AnimatorControllerLayer layer, AnimatorState idle, string name, float t, Vector3 magRest)
    {
        var clip = new AnimationClip("Weapon " + name);
        // One magazine plays both the old and the new one, turning round at its lowest point. With
        // t = 2 it leaves at 0.44 s, is lowest at 0.76 s and seated at 1.16 s; the last key
        // stretches the clip to 2 s, so the exit to Idle waits for the full reload.
        var out1 = magRest + new Vector3(0f, -0.06f, 0.01f);
        var gone = magRest + new Vector3(-0.05f, -0.35f, -0.05f);
        clip.SetPositionKeys(
            MagazinePath,
            new Vector3Key(0f, magRest),
            new Vector3Key(0.22f * t, magRest),
            new Vector3Key(0.3f * t, out1),
            new Vector3Key(0.38f * t, gone),
            new Vector3Key(0.5f * t, out1),
            new Vector3Key(0.58f * t, magRest),
            new Vector3Key(t, magRest));
        var state = layer.AddState(name, clip);
        state.SpeedParameter = "ReloadSpeed";
        state.AddTransition(idle).AfterExitTime(1f).WithDuration(0f);
    }
}
