using System.Numerics;
using Engine;

namespace Game;

// The enemies' body IK: both hands held on the weapon's grips through every clip, the elbows bent out and
// down, and the head turned to the player while the enemy aims and shoots.
public static partial class EnemyBuilds
{
    private static void BuildBodyIK(GameObject root, Rig rig, EnemyTuning t, Frame f)
    {
        var ik = root.AddComponent<CharacterIKController>();
        ik.Parts = CharacterIKController.IKParts.Head | CharacterIKController.IKParts.HandLeft | CharacterIKController.IKParts.HandRight;
        ik.startWeight = 0f;

        // The grips ride the weapon socket, so the hands follow the weapon through the run, shoot and
        // ready clips; the socket stays on the body when the weapon is dropped.
        var (gripRight, gripLeft) = t.Build switch
        {
            "runner" => (new Vector3(0f, -0.05f, -0.05f), new Vector3(0f, -0.03f, 0.14f)),
            "brute" => (new Vector3(0.02f, -0.08f, -0.24f), new Vector3(-0.08f, -0.06f, -0.14f)),
            "boss" => (new Vector3(0.06f, -0.1f, -0.12f), new Vector3(-0.1f, 0.07f, 0.04f)),
            "tank" => (new Vector3(0.2f, -0.08f, -0.06f), new Vector3(-0.22f, 0.08f, -0.06f)),
            _ => (new Vector3(0f, -0.05f, -0.07f), new Vector3(0f, -0.05f, 0.05f)),
        };
        ik.HandRight = Shapes.Joint(rig.Gun, "IK Grip R", gripRight).Transform;
        ik.HandLeft = Shapes.Joint(rig.Gun, "IK Grip L", gripLeft).Transform;
        ik.useHandRightWeight = true;
        ik.handRightWeight = 1f;
        ik.useHandLeftWeight = true;
        ik.handLeftWeight = 1f;

        ik.useHandRightHint = true;
        ik.HandRightHint = Shapes.Joint(rig.Spine, "IK Elbow R", new Vector3(f.Shoulder + 0.2f, -0.25f, -0.1f)).Transform;
        ik.useHandRightHintWeight = true;
        ik.handRightHintWeight = 1f;
        ik.useHandLeftHint = true;
        ik.HandLeftHint = Shapes.Joint(rig.Spine, "IK Elbow L", new Vector3(-f.Shoulder - 0.25f, -0.1f, 0.05f)).Transform;
        ik.useHandLeftHintWeight = true;
        ik.handLeftHintWeight = 1f;

        // The head follows the shared weight, which fades in while aiming.
        ik.Head = Shapes.Joint(root.Transform, "IK Look Target", new Vector3(0f, 1.6f, 4f)).Transform;

        var driver = root.AddComponent<EnemyBodyIK>();
        driver.ik = ik;
        driver.enemy = root.GetComponent<EnemyController>();
        driver.lookTarget = ik.Head;
    }
}
