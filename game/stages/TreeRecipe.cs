using System.Numerics;
using Rallyline.Platform;

namespace Rallyline.Game.Stages;

/// <summary>
/// How a planted tree is made: its trunk and crown near and far, where the crown sits, its collider, and the two
/// shades its crowns come in. Every tree of a stage (the tree line, the scenery's trees, the trees that fade) is
/// made from this one recipe.
/// </summary>
public static class TreeRecipe
{
    public const float CrownRadius = 1.6f, CrownHeight = 5.2f;
    /// <summary>The crown's foot above the tree's foot.</summary>
    public const float CrownAt = 1.6f;
    public const float TrunkRadius = 0.22f, TrunkHeight = 2.2f;
    public static readonly Vec3 ColliderSize = new(0.6f, 5f, 0.6f);
    /// <summary>How far a crown reaches from its tree's axis at scale 1.</summary>
    public const float Reach = 1.75f;

    public static Mesh Crown() => Primitives.Cone(CrownRadius, CrownHeight, 8);
    public static Mesh Trunk() => Primitives.Trunk(TrunkRadius, TrunkHeight, 6);
    /// <summary>The plainer crown drawn beyond the detail distance.</summary>
    public static Mesh FarCrown() => Primitives.Spire(CrownRadius, CrownHeight, 6);
    /// <summary>Four sides, not three: a square is centred on the trunk, so far and near put each tree in the same cell.</summary>
    public static Mesh FarTrunk() => Primitives.Trunk(TrunkRadius, TrunkHeight, 4);

    /// <summary>Where a tree's trunk stands: its scale, its turn about the vertical and its foot.</summary>
    public static Matrix4x4 At(Vec3 foot, Quat rotation, float scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(foot);

    /// <summary>The crown's place for a tree standing at <paramref name="tree"/>.</summary>
    public static Matrix4x4 CrownOf(Matrix4x4 tree) => Matrix4x4.CreateTranslation(0, CrownAt, 0) * tree;

    /// <summary>Every third tree or so, by its index, is a lighter shade of the theme's trees.</summary>
    public static bool IsLighter(int index) => index * 7919 % 3 == 0;

    public static Color CrownColour(int index, Color trees, Color lighter) => IsLighter(index) ? lighter : trees;

    /// <summary>The lighter shade of a theme's trees.</summary>
    public static Color Lighter(Color trees, Color grass) => Color.Lerp(trees, grass, 0.35f);

    /// <summary>A tree's trunk collider on <paramref name="node"/>.</summary>
    public static BoxCollider Collider(SceneNode node) =>
        node.AddComponent<BoxCollider>(b => { b.Size = ColliderSize; b.Center = new Vec3(0, ColliderSize.Y * 0.5f, 0); });
}
