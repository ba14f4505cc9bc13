/*
 * Builds the enemies' clips, blend trees and two-layer animation controller in code, fitted to one
 * enemy's rig and tuning. Attach is the way in: it adds an Animator, gives it the result of
 * BuildController and the shared joint chains, and hands it to the EnemyController, which must
 * already be on the object. BuildController makes one Pose for the enemy and asks it for the
 * clips, which address joints by path, so the constants here have to match the rig's hierarchy.
 * From then on the controller is driven through its parameters, two triggers and a set of floats.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The enemies' animation, built in code from procedural poses of the shared joint layout. One controller
/// per enemy template (its clips follow the template's proportions and speed):
/// <list type="bullet">
/// <item>Base layer: "Idle", a blend over "RunSpeed" from the ready stance to the run cycle (the cycle is
/// timed to the speed so the feet keep pace with the ground); "Death", reached from any state by the "Die"
/// trigger, plays at "DeathSpeed" a blend over "DeathMirrorBlend" (as is, or mirrored left for right) of a
/// blend over "DeathFlyBlend" (a head shot throws the body back) of a blend over "DeathBlend" (0 falls
/// backwards, 1 crumples forwards, 2 twists to the side).</item>
/// <item>Upper layer: empty (the base pose shows) until the "Shoot" trigger brings the weapon to the
/// shoulder with a kick of recoil, then lowers it again.</item>
/// </list>
/// </summary>
public static class EnemyAnimation
{
    /// <summary>
    /// A path spells out the chain of parents, so renaming a joint in the rig means changing the
    /// paths that run through it as well as its own.
    /// </summary>
    private const string Hips = "Hips";
    private const string Spine = "Hips/Spine";
    private const string Head = "Hips/Spine/Head";
    private const string ArmL = "Hips/Spine/ArmL";
    private const string ForearmL = "Hips/Spine/ArmL/ForearmL";
    private const string ArmR = "Hips/Spine/ArmR";
    private const string ForearmR = "Hips/Spine/ArmR/ForearmR";
    private const string LegL = "Hips/LegL";
    private const string ShinL = "Hips/LegL/ShinL";
    private const string LegR = "Hips/LegR";
    private const string ShinR = "Hips/LegR/ShinR";
    /// <summary>
    /// The weapon hangs from the spine, not from a hand, so the arms do not carry it along: Idle,
    /// Run and Shoot key it separately, next to the arms.
    /// </summary>
    private const string Gun = "Hips/Spine/Gun";

    /// <summary>The joints the IK pass bends, the same on every build.</summary>
    private static readonly AvatarRig BodyRig = new()
    {
        Head = Head,
        LeftHand = new IKChain(ArmL, ForearmL, ForearmL + "/HandL"),
        RightHand = new IKChain(ArmR, ForearmR, ForearmR + "/HandR"),
        LeftFoot = new IKChain(LegL, ShinL, ShinL + "/FootL"),
        RightFoot = new IKChain(LegR, ShinR, ShinR + "/FootR"),
    };

    public static void Attach(GameObject root, EnemyBuilds.Rig rig, EnemyTuning tuning)
    {
        var animator = root.AddComponent<Animator>();
        animator.Controller = BuildController(rig, tuning);
        animator.Rig = BodyRig;
        root.GetComponent<EnemyController>()!.animator = animator;
    }

    public static AnimatorController BuildController(EnemyBuilds.Rig rig, EnemyTuning t)
    {
        // DeathSpeed starts at 1 so that a death plays at its normal rate when nothing sets it.
        // The trees and transitions below find the parameters by these strings, so a rename must
        // be made in both places.
        var c = new AnimatorController("Enemy " + t.Name)
            .AddFloat("RunSpeed")
            .AddTrigger("Shoot")
            .AddTrigger("Die")
            .AddFloat("DeathBlend")
            .AddFloat("DeathFlyBlend")
            .AddFloat("DeathMirrorBlend")
            .AddFloat("DeathSpeed", 1f);

        var pose = new Pose(rig, t);
        var baseLayer = c.AddLayer("Base");
        // The thresholds are speeds, not fractions: for a RunSpeed of 3 they are 0, 1.35 and 3, so
        // the parameter has to be fed a speed in the tuning's units. Each run clip is timed for
        // the speed at its own threshold.
        var locomotion = new BlendTree1D("RunSpeed", "Locomotion")
            .Add(pose.Idle(), 0f)
            .Add(pose.Run(t.RunSpeed * 0.45f, 0.6f), t.RunSpeed * 0.45f)
            .Add(pose.Run(t.RunSpeed, 1f), t.RunSpeed);
        var idle = baseLayer.AddState("Idle", locomotion);
        baseLayer.DefaultState = idle;

        // DeathMirrorBlend works as a switch between 0 and 1. A value in between would mix the
        // left and right poses into one that is neither.
        var death = new BlendTree1D("DeathMirrorBlend", "Death") { Looping = false }
            .Add(DeathTree(pose, false), 0f)
            .Add(DeathTree(pose, true), 1f);
        var dying = baseLayer.AddState("Death", death);
        dying.SpeedParameter = "DeathSpeed";
        // No transition leads out of Death, so this layer stays there once Die has fired.
        baseLayer.AddAnyStateTransition(dying).If("Die").WithDuration(0.12f);

        var upper = c.AddLayer("Upper");
        var empty = upper.AddState("Empty");
        upper.DefaultState = empty;
        var shoot = upper.AddState("Shoot", pose.Shoot());
        // ToSelf lets a new shot restart the clip while the last one still plays; without it,
        // quick shots would not each show their kick.
        upper.AddAnyStateTransition(shoot).If("Shoot").WithDuration(0.05f).ToSelf();
        shoot.AddTransition(empty).AfterExitTime(0.85f).WithDuration(0.15f);
        return c;
    }

    /// <summary>
    /// Both sides read the same two parameters, so the mirrored tree picks the same fall as the
    /// plain one. DeathFlyBlend at 1 overrides the DeathBlend choice. Four falls on two sides make
    /// eight clips per enemy.
    /// </summary>
    private static BlendTree1D DeathTree(Pose pose, bool mirror)
    {
        var falls = new BlendTree1D("DeathBlend", mirror ? "Falls Mirrored" : "Falls") { Looping = false }
            .Add(pose.FallBack(mirror), 0f)
            .Add(pose.Crumple(mirror), 1f)
            .Add(pose.Twist(mirror), 2f);
        return new BlendTree1D("DeathFlyBlend", mirror ? "Death Mirrored" : "Death") { Looping = false }
            .Add(falls, 0f)
            .Add(pose.FlyBack(mirror), 1f);
    }

    /// <summary>Key poses of one build: joint angles in degrees (X pitches a hanging limb back, -X forward).</summary>
    private sealed class Pose
    {
        private readonly EnemyBuilds.Rig rig;
        private readonly float hips;
        private readonly bool heavy;

        public Pose(EnemyBuilds.Rig rig, EnemyTuning t)
        {
            this.rig = rig;
            // Hips keys are absolute local positions, so the clips start from the rig's own hip
            // height; a fixed number would sink or lift builds of another size.
            hips = rig.Hips.LocalPosition.Y;
            // Matched by exact lower-case name, and a build not listed counts as light. The flag
            // matters in Run alone, where it shortens the stride and reduces the lean.
            heavy = t.Build is "brute" or "boss" or "tank";
        }

        private Vector3 GunRest => rig.Gun.LocalPosition;

        /// <summary>
        /// Each joint's first and last keys are equal, so the loop closes without a jump. The head
        /// turns at 0.8 and 1.8 s, off the beat of the hips and spine, which peak at 1.2 s.
        /// </summary>
        public AnimationClip Idle()
        {
            var clip = new AnimationClip("Ready", loop: true);
            clip.SetLength(2.4f);
            clip.SetPositionKeys(Hips, K(0f, 0f, hips, 0f), K(1.2f, 0f, hips - 0.012f, 0f), K(2.4f, 0f, hips, 0f));
            // For the trunk a positive X leans forward, the reverse of a hanging limb. The head's
            // -4 below takes back most of the spine's 6, which keeps the face nearly level.
            clip.SetEulerKeys(Spine, K(0f, 6f, 0f, 0f), K(1.2f, 7.5f, 2f, 0f), K(2.4f, 6f, 0f, 0f));
            clip.SetEulerKeys(Head, K(0f, -4f, 0f, 0f), K(0.8f, -4f, -8f, 0f), K(1.8f, -3f, 6f, 0f), K(2.4f, -4f, 0f, 0f));
            ReadyArms(clip, 0f, 2.4f);
            clip.SetEulerKeys(LegL, K(0f, -8f, 0f, -3f), K(2.4f, -8f, 0f, -3f));
            clip.SetEulerKeys(ShinL, K(0f, 12f, 0f, 0f), K(2.4f, 12f, 0f, 0f));
            clip.SetEulerKeys(LegR, K(0f, 4f, 0f, 3f), K(2.4f, 4f, 0f, 3f));
            clip.SetEulerKeys(ShinR, K(0f, 8f, 0f, 0f), K(2.4f, 8f, 0f, 0f));
            return clip;
        }

        /// <summary>A run cycle timed to <paramref name="speed"/>: two strides of about 0.85 m (scaled) per cycle.</summary>
        public AnimationClip Run(float speed, float effort)
        {
            var stride = heavy ? 0.8f : 0.9f;
            // The time two strides take at this speed: 1.8 / 3 = 0.6 s for a light build, 1.6 / 3
            // = 0.53 s for a heavy one. The floor of 0.5 keeps a speed of 0 from dividing by zero.
            // The clamp holds light builds at 0.45 s from speed 4 upward and at 1.6 s below about
            // 1.13, so outside that range the timing no longer follows the speed.
            var length = Math.Clamp(2f * stride / Math.Max(speed, 0.5f), 0.45f, 1.6f);
            var clip = new AnimationClip(effort < 1f ? "Jog" : "Run", loop: true);
            clip.SetLength(length);
            var q = length / 4f;
            var swing = 38f * effort;
            var bob = 0.05f * effort;
            var lean = (heavy ? 9f : 14f) * effort;
            // The body bobs twice per cycle, once per step: lowest when the legs are spread
            // widest, highest at the quarters between. At full effort that is 0.05 below and 0.03
            // above the rest height.
            clip.SetPositionKeys(
                Hips,
                K(0f, 0f, hips - bob, 0f),
                K(q, 0f, hips + (bob * 0.6f), 0f),
                K(2f * q, 0f, hips - bob, 0f),
                K(3f * q, 0f, hips + (bob * 0.6f), 0f),
                K(length, 0f, hips - bob, 0f));
            clip.SetEulerKeys(Hips, K(0f, 0f, 6f * effort, 0f), K(2f * q, 0f, -6f * effort, 0f), K(length, 0f, 6f * effort, 0f));
            // The shoulders turn against the hips, -8 degrees against 6 at the start, so the upper
            // body balances the stride.
            clip.SetEulerKeys(Spine, K(0f, lean, -8f * effort, 0f), K(2f * q, lean, 8f * effort, 0f), K(length, lean, -8f * effort, 0f));
            // Undoes 60% of the lean so the enemy looks ahead: of 14 degrees, the head takes back
            // 8.4.
            clip.SetEulerKeys(Head, K(0f, -lean * 0.6f, 4f * effort, 0f), K(2f * q, -lean * 0.6f, -4f * effort, 0f), K(length, -lean * 0.6f, 4f * effort, 0f));

            // Left leg forward at 0, back at half; the right leg opposite.
            clip.SetEulerKeys(LegL, K(0f, -swing, 0f, 0f), K(2f * q, swing * 0.8f, 0f, 0f), K(length, -swing, 0f, 0f));
            // The knee folds most at three quarters, 85 degrees at full effort, while the leg
            // swings forward, so the foot clears the ground. ShinR has the same curve shifted by
            // half a cycle; change the two together.
            clip.SetEulerKeys(ShinL, K(0f, 12f, 0f, 0f), K(q, 25f, 0f, 0f), K(2f * q, 35f * effort, 0f, 0f), K(3f * q, 85f * effort, 0f, 0f), K(length, 12f, 0f, 0f));
            clip.SetEulerKeys(LegR, K(0f, swing * 0.8f, 0f, 0f), K(2f * q, -swing, 0f, 0f), K(length, swing * 0.8f, 0f, 0f));
            clip.SetEulerKeys(ShinR, K(0f, 35f * effort, 0f, 0f), K(q, 85f * effort, 0f, 0f), K(2f * q, 12f, 0f, 0f), K(3f * q, 25f, 0f, 0f), K(length, 35f * effort, 0f, 0f));

            // The weapon is carried across the chest and bounces with the steps.
            clip.SetEulerKeys(ArmR, K(0f, -48f, 0f, -12f), K(q, -44f, 0f, -12f), K(2f * q, -48f, 0f, -12f), K(3f * q, -44f, 0f, -12f), K(length, -48f, 0f, -12f));
            clip.SetEulerKeys(ForearmR, K(0f, -62f, 0f, 0f), K(length, -62f, 0f, 0f));
            clip.SetEulerKeys(ArmL, K(0f, -56f, 0f, 24f), K(q, -52f, 0f, 24f), K(2f * q, -56f, 0f, 24f), K(3f * q, -52f, 0f, 24f), K(length, -56f, 0f, 24f));
            clip.SetEulerKeys(ForearmL, K(0f, -58f, 0f, 0f), K(length, -58f, 0f, 0f));
            var g = GunRest;
            // Lowest at the same moments as the hips, which adds to the bounce instead of
            // cancelling it.
            clip.SetPositionKeys(Gun, K(0f, g.X, g.Y - 0.04f, g.Z), K(q, g.X, g.Y, g.Z), K(2f * q, g.X, g.Y - 0.04f, g.Z), K(3f * q, g.X, g.Y, g.Z), K(length, g.X, g.Y - 0.04f, g.Z));
            clip.SetEulerKeys(Gun, K(0f, 28f, -20f, 0f), K(length, 28f, -20f, 0f));
            return clip;
        }

        /// <summary>Shoulder the weapon, kick, hold the aim, lower it.</summary>
        public AnimationClip Shoot()
        {
            var clip = new AnimationClip("Shoot");
            clip.SetLength(0.55f);
            var g = GunRest;
            // The aim position is set from the rest position: 0.16 higher, 0.05 further forward
            // and 40% closer to the centre line.
            var up = new Vector3(g.X * 0.6f, g.Y + 0.16f, g.Z + 0.05f);
            // The kick at 0.06 s lies 0.09 behind and 0.02 above the aim position. The weapon
            // settles at 0.16 s, holds until 0.42 s and is back at rest at 0.55 s.
            clip.SetPositionKeys(Gun, K(0f, g.X, g.Y, g.Z), K(0.06f, up.X, up.Y + 0.02f, up.Z - 0.09f), K(0.16f, up.X, up.Y, up.Z), K(0.42f, up.X, up.Y, up.Z), K(0.55f, g.X, g.Y, g.Z));
            clip.SetEulerKeys(Gun, K(0f, 8f, 0f, 0f), K(0.06f, -9f, 0f, 0f), K(0.16f, 0f, 0f, 0f), K(0.42f, 0f, 0f, 0f), K(0.55f, 8f, 0f, 0f));
            clip.SetEulerKeys(Spine, K(0f, 6f, 0f, 0f), K(0.06f, -3f, -4f, 0f), K(0.16f, 3f, -2f, 0f), K(0.42f, 3f, -2f, 0f), K(0.55f, 6f, 0f, 0f));
            clip.SetEulerKeys(Head, K(0f, -4f, 0f, 0f), K(0.06f, 2f, 0f, 0f), K(0.16f, 6f, 0f, 0f), K(0.42f, 6f, 0f, 0f), K(0.55f, -4f, 0f, 0f));
            clip.SetEulerKeys(ArmR, K(0f, -52f, 0f, -12f), K(0.06f, -80f, 0f, -18f), K(0.16f, -84f, 0f, -16f), K(0.42f, -84f, 0f, -16f), K(0.55f, -52f, 0f, -12f));
            clip.SetEulerKeys(ForearmR, K(0f, -55f, 0f, 0f), K(0.06f, -38f, 0f, 0f), K(0.16f, -45f, 0f, 0f), K(0.42f, -45f, 0f, 0f), K(0.55f, -55f, 0f, 0f));
            clip.SetEulerKeys(ArmL, K(0f, -62f, 0f, 22f), K(0.06f, -92f, 0f, 26f), K(0.16f, -95f, 0f, 24f), K(0.42f, -95f, 0f, 24f), K(0.55f, -62f, 0f, 22f));
            clip.SetEulerKeys(ForearmL, K(0f, -50f, 0f, 0f), K(0.16f, -30f, 0f, 0f), K(0.42f, -30f, 0f, 0f), K(0.55f, -50f, 0f, 0f));
            return clip;
        }

        /// <summary>
        /// Ends on the back, with the hips 0.8 behind the start and pitched -84 degrees.
        /// </summary>
        public AnimationClip FallBack(bool mirror) => Death("Fall Back", mirror, 1.1f, new DeathKeys(
            HipsEnd: new Vector3(0.1f, 0.2f, -0.8f),
            HipsEuler: new Vector3(-84f, 10f, 6f),
            Spine: new Vector3(-6f, 0f, 4f),
            Head: new Vector3(-20f, 25f, 0f),
            ArmL: new Vector3(-125f, 0f, -35f),
            ArmR: new Vector3(-30f, 0f, 55f),
            LegL: new Vector3(-18f, 0f, -10f),
            ShinL: new Vector3(30f, 0f, 0f),
            LegR: new Vector3(4f, 0f, 12f),
            ShinR: new Vector3(8f, 0f, 0f)));

        /// <summary>
        /// Ends folded forward: the hips pitch the other way, by 58 degrees, and stay at 0.42 over
        /// bent knees, higher than in the other falls.
        /// </summary>
        public AnimationClip Crumple(bool mirror) => Death("Crumple", mirror, 1.2f, new DeathKeys(
            HipsEnd: new Vector3(0f, 0.42f, 0.25f),
            HipsEuler: new Vector3(58f, -8f, -4f),
            Spine: new Vector3(28f, 0f, 0f),
            Head: new Vector3(15f, -25f, 0f),
            ArmL: new Vector3(-35f, 0f, -25f),
            ArmR: new Vector3(-50f, 0f, 30f),
            LegL: new Vector3(-62f, 0f, -5f),
            ShinL: new Vector3(95f, 0f, 0f),
            LegR: new Vector3(-48f, 0f, 8f),
            ShinR: new Vector3(90f, 0f, 0f)));

        /// <summary>
        /// Ends on one side, 0.55 across with a roll of -80 degrees. Mirrored, these become -0.55
        /// and 80, while the pitch of -10 stays.
        /// </summary>
        public AnimationClip Twist(bool mirror) => Death("Twist", mirror, 1.15f, new DeathKeys(
            HipsEnd: new Vector3(0.55f, 0.25f, -0.1f),
            HipsEuler: new Vector3(-10f, 55f, -80f),
            Spine: new Vector3(5f, 20f, -10f),
            Head: new Vector3(-10f, 30f, -15f),
            ArmL: new Vector3(-150f, 0f, -40f),
            ArmR: new Vector3(-40f, 0f, 60f),
            LegL: new Vector3(-40f, 0f, -20f),
            ShinL: new Vector3(60f, 0f, 0f),
            LegR: new Vector3(-10f, 0f, 15f),
            ShinR: new Vector3(25f, 0f, 0f)));

        /// <summary>A head shot: thrown back off the feet, arms up, landing flat.</summary>
        public AnimationClip FlyBack(bool mirror)
        {
            var clip = new AnimationClip("Fly Back" + (mirror ? " Mirrored" : string.Empty));
            clip.SetLength(1f);
            var m = mirror ? -1f : 1f;
            // After the launch the heights are absolute, not offsets from the hips' rest height,
            // so builds of different sizes land at the same level. The body travels 1.7 back
            // through the hips alone; the clip does not key the root.
            clip.SetPositionKeys(Hips, K(0f, 0f, hips, 0f), K(0.18f, 0.05f * m, hips + 0.35f, -0.7f), K(0.5f, 0.1f * m, 0.3f, -1.5f), K(0.62f, 0.1f * m, 0.16f, -1.65f), K(1f, 0.1f * m, 0.18f, -1.7f));
            clip.SetEulerKeys(Hips, K(0f, 0f, 0f, 0f), K(0.18f, -40f, 5f * m, 8f * m), K(0.5f, -92f, 10f * m, 12f * m), K(1f, -90f, 10f * m, 10f * m));
            clip.SetEulerKeys(Head, K(0f, 0f, 0f, 0f), K(0.08f, -40f, 0f, 0f), K(0.5f, -30f, 25f * m, 0f), K(1f, -25f, 35f * m, 0f));
            clip.SetEulerKeys(Spine, K(0f, 6f, 0f, 0f), K(0.2f, -20f, 0f, 0f), K(1f, -8f, 0f, 0f));
            // Mirroring an arm takes two steps, swapping the joint and flipping the sideways
            // angle: 20 to 45 degrees on ArmL become -20 to -45 on ArmR. One step without the
            // other would swing the arm to the wrong side.
            clip.SetEulerKeys(mirror ? ArmR : ArmL, K(0f, -60f, 0f, 20f * m), K(0.2f, -165f, 0f, 20f * m), K(0.6f, -160f, 0f, 40f * m), K(1f, -150f, 0f, 45f * m));
            clip.SetEulerKeys(mirror ? ArmL : ArmR, K(0f, -50f, 0f, -12f * m), K(0.2f, -150f, 0f, -30f * m), K(0.6f, -120f, 0f, -50f * m), K(1f, -110f, 0f, -55f * m));
            clip.SetEulerKeys(LegL, K(0f, 0f, 0f, 0f), K(0.2f, -45f, 0f, 0f), K(0.6f, -12f, 0f, -6f), K(1f, -6f, 0f, -6f));
            clip.SetEulerKeys(ShinL, K(0f, 10f, 0f, 0f), K(0.2f, 50f, 0f, 0f), K(1f, 15f, 0f, 0f));
            clip.SetEulerKeys(LegR, K(0f, 0f, 0f, 0f), K(0.2f, -60f, 0f, 0f), K(0.6f, -8f, 0f, 8f), K(1f, 2f, 0f, 8f));
            clip.SetEulerKeys(ShinR, K(0f, 10f, 0f, 0f), K(0.2f, 70f, 0f, 0f), K(1f, 10f, 0f, 0f));
            return clip;
        }

        /// <summary>
        /// Two equal keys hold each joint still from start to end. Shoot begins and ends its arm
        /// keys at these angles and the unmirrored deaths begin there, so a change here has to be
        /// repeated in both to keep the joins smooth.
        /// </summary>
        private void ReadyArms(AnimationClip clip, float start, float end)
        {
            clip.SetEulerKeys(ArmR, K(start, -52f, 0f, -12f), K(end, -52f, 0f, -12f));
            clip.SetEulerKeys(ForearmR, K(start, -55f, 0f, 0f), K(end, -55f, 0f, 0f));
            clip.SetEulerKeys(ArmL, K(start, -62f, 0f, 22f), K(end, -62f, 0f, 22f));
            clip.SetEulerKeys(ForearmL, K(start, -50f, 0f, 0f), K(end, -50f, 0f, 0f));
            var g = GunRest;
            clip.SetPositionKeys(Gun, K(start, g.X, g.Y, g.Z), K(end, g.X, g.Y, g.Z));
            clip.SetEulerKeys(Gun, K(start, 8f, -15f, 0f), K(end, 8f, -15f, 0f));
        }

        /// <summary>
        /// Turns one end pose into a whole fall: ready stance, overshoot on landing, rest. With a
        /// length of 1.1 the body lands at 0.605 s and settles at 0.825 s. The unmirrored start
        /// angles are those of Idle at time 0, so a death from standing does not twitch first.
        /// </summary>
        private AnimationClip Death(string name, bool mirror, float length, DeathKeys k)
        {
            var clip = new AnimationClip(name + (mirror ? " Mirrored" : string.Empty));
            clip.SetLength(length);
            var m = mirror ? -1f : 1f;
            var land = length * 0.55f;
            var settle = length * 0.75f;
            var end = new Vector3(k.HipsEnd.X * m, k.HipsEnd.Y, k.HipsEnd.Z);
            // A point 45% of the way to the end, lifted by 0.05 and reached at half the landing
            // time; for FallBack it lies 0.36 back. Covering less than half the way in half the
            // time makes the fall speed up.
            var mid = Vector3.Lerp(new Vector3(0f, hips, 0f), end, 0.45f) + new Vector3(0f, 0.05f, 0f);
            // Lands 0.04 below the final height, rebounds to 0.02 above it, then comes to rest.
            clip.SetPositionKeys(Hips, K(0f, 0f, hips, 0f), K(land * 0.5f, mid.X, mid.Y, mid.Z), K(land, end.X, end.Y - 0.04f, end.Z), K(settle, end.X, end.Y + 0.02f, end.Z), K(length, end.X, end.Y, end.Z));
            var he = Mirror(k.HipsEuler, m);
            // Turns slowly at first, then 4% too far on landing: FallBack's pitch runs 0, -33.6,
            // -87.4, -84.
            clip.SetEulerKeys(Hips, K(0f, 0f, 0f, 0f), K(land * 0.5f, he.X * 0.4f, he.Y * 0.5f, he.Z * 0.4f), K(land, he.X * 1.04f, he.Y, he.Z * 1.04f), K(length, he.X, he.Y, he.Z));
            Limb(clip, Spine, new Vector3(6f, 0f, 0f), Mirror(k.Spine, m), land, length);
            Limb(clip, Head, new Vector3(-4f, 0f, 0f), Mirror(k.Head, m), land, length);
            Limb(clip, mirror ? ArmR : ArmL, new Vector3(-62f, 0f, 22f * m), Mirror(k.ArmL, m), land, length);
            Limb(clip, mirror ? ArmL : ArmR, new Vector3(-52f, 0f, -12f * m), Mirror(k.ArmR, m), land, length);
            // The shins skip Mirror because their poses bend about X alone, which mirroring leaves
            // as it is. A shin pose with yaw or roll would need the call.
            Limb(clip, mirror ? ShinR : ShinL, new Vector3(12f, 0f, 0f), k.ShinL, land, length);
            Limb(clip, mirror ? ShinL : ShinR, new Vector3(8f, 0f, 0f), k.ShinR, land, length);
            Limb(clip, mirror ? LegR : LegL, new Vector3(-8f, 0f, -3f * m), Mirror(k.LegL, m), land, length);
            Limb(clip, mirror ? LegL : LegR, new Vector3(4f, 0f, 3f * m), Mirror(k.LegR, m), land, length);
            clip.SetEulerKeys(ForearmL, K(0f, -50f, 0f, 0f), K(land, -15f, 0f, 0f), K(length, -10f, 0f, 0f));
            clip.SetEulerKeys(ForearmR, K(0f, -55f, 0f, 0f), K(land, -20f, 0f, 0f), K(length, -12f, 0f, 0f));
            return clip;
        }

        private static void Limb(AnimationClip clip, string path, Vector3 from, Vector3 to, float land, float length)
        {
            // Overshoots by 12% of the change at landing, then eases back. FallBack's spine goes
            // from 6 to -6 degrees, a change of -12, so it passes through 6 - 13.44 = -7.44.
            var over = from + ((to - from) * 1.12f);
            clip.SetEulerKeys(path, K(0f, from.X, from.Y, from.Z), K(land, over.X, over.Y, over.Z), K(length, to.X, to.Y, to.Z));
        }

        /// <summary>
        /// Reflects left to right: pitch is the same on both sides, while yaw and roll change sign.
        /// An m of 1 gives the angles back unchanged.
        /// </summary>
        private static Vector3 Mirror(Vector3 euler, float m) => new(euler.X, euler.Y * m, euler.Z * m);

        /// <summary>
        /// The time is in seconds. Whether x, y and z are a position or degrees depends on the
        /// setter that receives the key.
        /// </summary>
        private static Vector3Key K(float time, float x, float y, float z) => new(time, new Vector3(x, y, z));
    }

    /// <summary>
    /// The resting pose of a fall as seen unmirrored, so ArmL drives the right arm when Death
    /// mirrors it. HipsEnd is a local position and the rest are angles in degrees; Death supplies
    /// the starting pose and the forearms itself.
    /// </summary>
    private readonly record struct DeathKeys(
        Vector3 HipsEnd,
        Vector3 HipsEuler,
        Vector3 Spine,
        Vector3 Head,
        Vector3 ArmL,
        Vector3 ArmR,
        Vector3 LegL,
        Vector3 ShinL,
        Vector3 LegR,
        Vector3 ShinR);
}
