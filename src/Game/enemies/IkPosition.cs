using System.Numerics;

namespace Game;

/// <summary>
/// A stored body pose for <see cref="CharacterIKController.SetPose"/>: local positions (and rotations, where
/// used) of the IK targets, one entry per target.
/// </summary>
public sealed class IkPosition
{
    internal List<IkTransformData> data = new();

    /// <summary>Which target an entry places.</summary>
    public enum IKTransformType
    {
        Head = 0,
        HandLeft = 1,
        HandRight = 2,
        FootLeft = 3,
        FootRight = 4,
        ElbowLeft = 5,
        ElbowRight = 6,
        KneeLeft = 7,
        KneeRight = 8,
    }

    public List<IkTransformData> Data => data;
}

/// <summary>One target's place in an <see cref="IkPosition"/>, in its parent's space.</summary>
public struct IkTransformData
{
    public IkPosition.IKTransformType Type;
    public Vector3 Position;
    public bool UseRotation;
    public Quaternion Rotation;

    public IkTransformData(IkPosition.IKTransformType type, Vector3 position, bool useRotation = false, Quaternion rotation = default)
    {
        Type = type;
        Position = position;
        UseRotation = useRotation;
        Rotation = useRotation && rotation == default ? Quaternion.Identity : rotation;
    }
}
