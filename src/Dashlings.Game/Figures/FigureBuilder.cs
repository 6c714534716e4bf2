using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Figures;

/// <summary>What <see cref="FigureBuilder.Build"/> made: the rig, its bones in layout order, the skin holder and the limp-body skeleton.</summary>
public sealed class Figure
{
    public required SceneObject Root { get; init; }
    public required SceneObject Rig { get; init; }
    public required Transform Hips { get; init; }
    /// <summary>In the order of <see cref="FigureLayout.Bones"/>.</summary>
    public required Transform[] Bones { get; init; }
    public required SkinnedMeshRenderer Skin { get; init; }
    public required FigureSkeleton Skeleton { get; init; }

    public Transform Bone(string name)
    {
        int i = FigureLayout.IndexOf(name);
        if (i < 0) throw new ArgumentException("the figure has no bone named \"" + name + "\"", nameof(name));
        return Bones[i];
    }
}

/// <summary>Builds the jointed runner figure: bones with their drawn parts, trims, and the limp-body skeleton.</summary>
public static class FigureBuilder
{
    /// <summary>Shown until a skin dresses the figure.</summary>
    public static readonly Color DefaultMain = Color.Hex("#FF8C42");
    public static readonly Color DefaultHigh = Color.Hex("#FFD166");
    public static readonly Color EyeColor = Color.Hex("#1D3557");

    /// <summary>
    /// Builds the figure under <paramref name="root"/>: root → "Rig" (at hip height) → "Hips" at local zero → the other bones.
    /// Every bone body starts kinematic without gravity, as the runner keeps them while it is on its track. An animator
    /// on the root (or below) waits until the joints have been built from the rest pose.
    /// </summary>
    public static Figure Build(World world, SceneObject root)
    {
        var skin = root.AddBehaviour<SkinnedMeshRenderer>();
        skin.Material = new Material("Figure", DefaultMain, DefaultHigh);
        var eyes = new Material("Figure Eyes", EyeColor);

        var rig = world.CreateObject(FigureLayout.RigName, root.Transform);
        rig.Transform.LocalPosition = new Vector3(0, FigureLayout.HipHeight, 0);

        var layouts = FigureLayout.Bones;
        var bones = new Transform[layouts.Count];
        for (int i = 0; i < layouts.Count; i++)
        {
            var layout = layouts[i];
            var parent = layout.Parent == null ? rig.Transform : bones[FigureLayout.Require(layout.Parent)];
            var bone = world.CreateObject(layout.Name, parent);
            bone.Transform.LocalPosition = layout.Rest;
            bones[i] = bone.Transform;
            var part = bone.AddBehaviour<MeshRenderer>();
            part.Shape = layout.PartShape;
            part.Size = layout.PartSize;
            part.Offset = layout.PartOffset;
            part.Skin = skin;
            part.ColorProperty = "_Color";
            // One blob shadow per figure.
            part.CastShadow = layout.Parent == null;
        }

        foreach (var trim in FigureLayout.Trims)
        {
            var o = world.CreateObject(trim.Name, bones[FigureLayout.Require(trim.Bone)]);
            o.Transform.LocalPosition = trim.Position;
            var part = o.AddBehaviour<MeshRenderer>();
            part.Shape = trim.Shape;
            part.Size = trim.Size;
            if (trim.Color == FigureTrimColor.Eye) part.Material = eyes;
            else
            {
                part.Skin = skin;
                part.ColorProperty = trim.Color == FigureTrimColor.Body ? "_Color" : "_ColorHigh";
            }
        }

        var skeleton = FigureSkeleton.Build(root, bones);
        var guard = root.AddBehaviour<FigureJointGuard>();
        guard.skeleton = skeleton.Skeleton;
        guard.bones = bones;
        return new Figure { Root = root, Rig = rig, Hips = bones[0], Bones = bones, Skin = skin, Skeleton = skeleton };
    }
}
