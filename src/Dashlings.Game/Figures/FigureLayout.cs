using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Figures;

/// <summary>How a bone's body hangs on its parent's body in the limp fall.</summary>
public enum BoneJoint
{
    /// <summary>The hips: no parent body.</summary>
    None,
    /// <summary>Ball and socket: a cone of <see cref="BoneLayout.LimitMax"/> degrees around the bone's length and a twist of ±<see cref="BoneLayout.Twist"/>.</summary>
    Ball,
    /// <summary>A hinge about the bone's local <see cref="BoneLayout.JointAxis"/> (knees, elbows) between <see cref="BoneLayout.LimitMin"/> and <see cref="BoneLayout.LimitMax"/> degrees.</summary>
    Hinge,
}

/// <summary>The collision shape of a bone's body, in the bone's local frame.</summary>
public enum BoneBody { Sphere, Capsule, Box }

/// <summary>
/// One bone of the figure: where it sits on its parent at rest (every rest rotation is identity, so
/// limbs hang along -Y and the figure faces +Z), the part drawn on it, and its limp-body settings.
/// <see cref="BodySize"/> is (radius, 0, 0) for a sphere, (radius, length between the caps, 0) for a
/// capsule along the bone's Y, and the full edge lengths for a box.
/// </summary>
public sealed record BoneLayout(
    string Name,
    string? Parent,
    Vector3 Rest,
    ShapeKind PartShape,
    Vector3 PartSize,
    Vector3 PartOffset,
    BoneBody Body,
    Vector3 BodySize,
    Vector3 BodyCenter,
    float Mass,
    BoneJoint Joint,
    Vector3 JointAxis,
    float LimitMin,
    float LimitMax,
    float Twist);

/// <summary>A part drawn on a bone that has no body of its own (hands, shoes, eyes, the head band).</summary>
public sealed record FigureTrim(string Name, string Bone, Vector3 Position, ShapeKind Shape, Vector3 Size, FigureTrimColor Color);

public enum FigureTrimColor { Highlight, Eye, Body }

/// <summary>
/// The runner figure's proportions: about 1.8 units tall, a 0.45 head, capsule torso and limbs.
/// Left is +X (the figure's right is -X, as everywhere in this space).
/// </summary>
public static class FigureLayout
{
    public const string RigName = "Rig";
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Head = "Head";
    public const string UpperArmL = "UpperArm.L", LowerArmL = "LowerArm.L", UpperArmR = "UpperArm.R", LowerArmR = "LowerArm.R";
    public const string UpperLegL = "UpperLeg.L", LowerLegL = "LowerLeg.L", UpperLegR = "UpperLeg.R", LowerLegR = "LowerLeg.R";

    /// <summary>Height of the hip joint above the figure's feet (the rig's local y).</summary>
    public const float HipHeight = 0.88f;
    public const float HeadDiameter = 0.45f;
    /// <summary>Top of the head above the feet.</summary>
    public const float Height = HipHeight + 0.07f + 0.43f + 0.2f + HeadDiameter / 2f;

    public const float UpperArmLength = 0.28f, LowerArmLength = 0.26f;
    public const float UpperLegLength = 0.40f, LowerLegLength = 0.37f;

    private static readonly Vector3 X = Vector3.UnitX;

    /// <summary>Parents before children; the hips come first.</summary>
    public static readonly IReadOnlyList<BoneLayout> Bones =
    [
        new(Hips, null, Vector3.Zero,
            ShapeKind.Sphere, new(0.36f, 0.26f, 0.28f), new(0, 0.02f, 0),
            BoneBody.Box, new(0.32f, 0.22f, 0.24f), new(0, 0.02f, 0), 10f,
            BoneJoint.None, Vector3.Zero, 0, 0, 0),
        new(Spine, Hips, new(0, 0.07f, 0),
            ShapeKind.Capsule, new(0.34f, 0.235f, 0.26f), new(0, 0.215f, 0),
            BoneBody.Capsule, new(0.14f, 0.16f, 0), new(0, 0.23f, 0), 15f,
            BoneJoint.Ball, Vector3.Zero, 0, 30f, 25f),
        new(Head, Spine, new(0, 0.43f, 0),
            ShapeKind.Sphere, new(HeadDiameter), new(0, 0.2f, 0),
            BoneBody.Sphere, new(0.2f, 0, 0), new(0, 0.2f, 0), 5f,
            BoneJoint.Ball, Vector3.Zero, 0, 35f, 45f),

        Arm(UpperArmL, Spine, new(0.23f, 0.37f, 0), 0.11f, UpperArmLength, 2f, BoneJoint.Ball),
        Arm(LowerArmL, UpperArmL, new(0, -UpperArmLength, 0), 0.10f, LowerArmLength, 1.5f, BoneJoint.Hinge),
        Arm(UpperArmR, Spine, new(-0.23f, 0.37f, 0), 0.11f, UpperArmLength, 2f, BoneJoint.Ball),
        Arm(LowerArmR, UpperArmR, new(0, -UpperArmLength, 0), 0.10f, LowerArmLength, 1.5f, BoneJoint.Hinge),

        Leg(UpperLegL, Hips, new(0.11f, -0.05f, 0), 0.16f, UpperLegLength, 7f, BoneJoint.Ball),
        Leg(LowerLegL, UpperLegL, new(0, -UpperLegLength, 0), 0.13f, LowerLegLength, 4.5f, BoneJoint.Hinge),
        Leg(UpperLegR, Hips, new(-0.11f, -0.05f, 0), 0.16f, UpperLegLength, 7f, BoneJoint.Ball),
        Leg(LowerLegR, UpperLegR, new(0, -UpperLegLength, 0), 0.13f, LowerLegLength, 4.5f, BoneJoint.Hinge),
    ];

    public static readonly IReadOnlyList<FigureTrim> Trims =
    [
        new("Eye.L", Head, new(0.075f, 0.22f, 0.19f), ShapeKind.Sphere, new(0.075f), FigureTrimColor.Eye),
        new("Eye.R", Head, new(-0.075f, 0.22f, 0.19f), ShapeKind.Sphere, new(0.075f), FigureTrimColor.Eye),
        // Narrower than the head at its middle, so it hugs the head instead of standing out from it.
        new("Band", Head, new(0, 0.285f, 0), ShapeKind.Cylinder, new(0.43f, 0.035f, 0.43f), FigureTrimColor.Highlight),
        // Round caps where the arms meet the torso: the torso narrows toward its top, the shoulders do not.
        new("Shoulder.L", UpperArmL, new(-0.03f, -0.01f, 0), ShapeKind.Sphere, new(0.13f), FigureTrimColor.Body),
        new("Shoulder.R", UpperArmR, new(0.03f, -0.01f, 0), ShapeKind.Sphere, new(0.13f), FigureTrimColor.Body),
        new("Hand.L", LowerArmL, new(0, -LowerArmLength, 0), ShapeKind.Sphere, new(0.13f), FigureTrimColor.Highlight),
        new("Hand.R", LowerArmR, new(0, -LowerArmLength, 0), ShapeKind.Sphere, new(0.13f), FigureTrimColor.Highlight),
        new("Shoe.L", LowerLegL, new(0, -LowerLegLength, 0.04f), ShapeKind.Sphere, new(0.13f, 0.11f, 0.22f), FigureTrimColor.Highlight),
        new("Shoe.R", LowerLegR, new(0, -LowerLegLength, 0.04f), ShapeKind.Sphere, new(0.13f, 0.11f, 0.22f), FigureTrimColor.Highlight),
    ];

    public static BoneLayout? Find(string name)
    {
        int i = IndexOf(name);
        return i >= 0 ? Bones[i] : null;
    }

    /// <summary>Index of a bone in <see cref="Bones"/>, or -1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < Bones.Count; i++) if (Bones[i].Name == name) return i;
        return -1;
    }

    internal static int Require(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw new InvalidOperationException("figure layout names an unknown bone \"" + name + "\"");
        return i;
    }

    // Arms: shoulders swing wide, elbows bend the forearm forward only.
    // Every limb's drawn pill reaches half its thickness past both joints, so its round caps are centred on
    // them: a bent elbow or knee shows two overlapping balls, never a notch.
    private static Vector3 LimbPart(float thickness, float length) => new(thickness, (length + thickness) / 2f, thickness);

    private static BoneLayout Arm(string name, string parent, Vector3 rest, float thickness, float length, float mass, BoneJoint joint) =>
        new(name, parent, rest,
            ShapeKind.Capsule, LimbPart(thickness, length), new(0, -length / 2f, 0),
            BoneBody.Capsule, new(thickness * 0.45f, length - thickness * 0.9f, 0), new(0, -length / 2f, 0), mass,
            joint, joint == BoneJoint.Ball ? Vector3.Zero : X,
            joint == BoneJoint.Ball ? 0f : -140f, joint == BoneJoint.Ball ? 110f : 0f, joint == BoneJoint.Ball ? 40f : 0f);

    // Legs: hips swing less, knees bend the shin backward only; the shin's body reaches down into the shoe.
    private static BoneLayout Leg(string name, string parent, Vector3 rest, float thickness, float length, float mass, BoneJoint joint)
    {
        bool shin = joint == BoneJoint.Hinge;
        float r = thickness * 0.48f;
        float reach = shin ? length + 0.04f : length;
        return new(name, parent, rest,
            ShapeKind.Capsule, LimbPart(thickness, length), new(0, -length / 2f, 0),
            BoneBody.Capsule, new(r, reach - 2f * r, 0), new(0, -reach / 2f, 0), mass,
            joint, shin ? X : Vector3.Zero,
            0f, shin ? 140f : 70f, shin ? 0f : 20f);
    }
}
