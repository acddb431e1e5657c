/*
 * Tests the figures that HumanoidBuilder makes from the presets: their bone paths, proportions,
 * weapon mounts, baked mesh, avatar mapping and cloning. Each test builds fresh figures, so moving
 * or disarming one does not affect another test. The bone path and proportion theories go through
 * Design, which turns a kind's name into its preset, while the remaining tests name their presets
 * directly.
 */
using System.Numerics;
using Content.Figures;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Content.Tests.Figures;

public class HumanoidTests : ContentTest
{
    private static readonly string[] Kinds = ["Player", "SwordmanRed", "DoubleSwordman", "Archer", "Ninja", "PeasantBrown", "MiniBoss", "BossOrochi"];

    public static TheoryData<string> Specs() => new(Kinds);

    /// <summary>
    /// A name without an arm of its own falls through to the Player preset, so a kind added to
    /// Kinds alone would pass while testing the player again.
    /// </summary>
    private static FigureDesign Design(string name) => name switch
    {
        "SwordmanRed" => FigurePresets.SwordmanRed,
        "DoubleSwordman" => FigurePresets.DoubleSwordman,
        "Archer" => FigurePresets.Archer,
        "Ninja" => FigurePresets.Ninja,
        "PeasantBrown" => FigurePresets.PeasantBrown,
        "MiniBoss" => FigurePresets.MiniBoss,
        "BossOrochi" => FigurePresets.BossOrochi,
        _ => FigurePresets.Player,
    };

    [Theory]
    [InlineData("root/spine01/spine02/head/attach")]
    [InlineData("root/spine01/spine02/head/face/attach")]
    [InlineData("root/spine01/attach")]
    [InlineData("root/spine01/spine02/attach")]
    [InlineData("root/attach")]
    [InlineData(FigureRig.WeaponR)]
    [InlineData(FigureRig.WeaponL)]
    [InlineData(FigureRig.FootL)]
    [InlineData(FigureRig.FootR)]
    public void Every_figure_has_the_shared_bone_paths(string path)
    {
        // The theory varies the path, so the kinds are looped over here and the failure message
        // has to name the kind.
        foreach (string kind in Kinds)
        {
            Figure f = HumanoidBuilder.Build(Design(kind));
            Assert.True(f.transform.Find(path) is not null, $"{kind} lacks {path}");
        }
    }

    [Theory]
    [MemberData(nameof(Specs))]
    public void Feet_stand_on_the_ground_and_the_figure_faces_forward(string kind)
    {
        Figure f = HumanoidBuilder.Build(Design(kind));
        // Each vertex is taken to world space through its renderer's matrix, and the lowest Y must
        // be ground level within 5 mm. If no vertex were found, the starting value would remain
        // and fail the range check.
        float lowest = float.MaxValue;
        foreach (MeshRenderer r in f.GetComponentsInChildren<MeshRenderer>())
            foreach (Vector3 v in r.GetRenderMesh()!.vertices)
                lowest = MathF.Min(lowest, Vector3.Transform(v, r.transform.localToWorldMatrix).Y);
        Assert.InRange(lowest, -0.005f, 0.005f);
        Assert.True(f.face!.position.Z > f.Bone(FigureBone.Head)!.position.Z);
        // Dividing by the scale lets one range serve figures of different sizes: a face at 2.4 on
        // a figure scaled 1.5 counts as 1.6. The lower bound of 0.01 keeps a zero scale from
        // dividing by zero.
        float height = f.face.position.Y / Math.Max(0.01f, Design(kind).HeightScale);
        Assert.InRange(height, 1.55f, 1.75f);
    }

    [Fact]
    public void Weapons_hang_on_the_attach_bones_and_move_to_their_mounts()
    {
        Figure f = HumanoidBuilder.Build(FigurePresets.DoubleSwordman);
        Assert.Same(f.Bone(FigureBone.Weapon), f.weaponR!.transform.parent);
        Assert.Same(f.Bone(FigureBone.WeaponL), f.weaponL!.transform.parent);
        Assert.NotNull(f.weaponR.transform.Find("tip"));
        Assert.True(f.weaponR.transform.Find("tip")!.localPosition.Z > 0.5f);

        f.SetWeaponsInHand(false);
        Assert.False(f.weaponsInHand);
        // The mounts are crossed: the right weapon goes to SheathL and the left one to SheathR.
        Assert.Same(f.transform.Find(FigureRig.SheathL), f.weaponR.transform.parent);
        Assert.Same(f.transform.Find(FigureRig.SheathR), f.weaponL.transform.parent);
        f.DrawWeapon();
        Assert.Same(f.Bone(FigureBone.Weapon), f.weaponR.transform.parent);

        Figure archer = HumanoidBuilder.Build(FigurePresets.Archer);
        // The archer carries only a left weapon, so code that handles weapons must accept a null
        // right one.
        Assert.Null(archer.weaponR);
        Assert.Equal("bow", archer.weaponL!.name);
    }

    [Fact]
    public void Baking_merges_every_drawn_part_in_the_bodys_frame()
    {
        Figure f = HumanoidBuilder.Build(FigurePresets.Player);
        // The figure is moved and turned first so that a bake in world space would show: its
        // centre would lie near X = 5, far outside the ±0.3 allowed below.
        f.transform.position = new Vector3(5f, 0f, 2f);
        f.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        SkinnedMeshRenderer body = f.body!;
        Renderer[] parts = body.parts;
        int expected = parts.Sum(p => p.GetRenderMesh()!.vertexCount);

        var baked = new Mesh();
        body.BakeMesh(baked);
        Assert.Equal(expected, baked.vertexCount);
        Assert.Equal(expected, baked.colors.Length);
        // In the body's own frame: the feet are still at the ground, the head still above them.
        Assert.InRange(baked.bounds.min.Y, -0.01f, 0.01f);
        Assert.InRange(baked.bounds.center.X, -0.3f, 0.3f);

        // A part whose renderer is disabled is left out. The second bake goes into the same mesh,
        // so the smaller count also shows that baking replaces the earlier vertices instead of
        // adding to them.
        f.weaponR!.GetComponent<MeshRenderer>()!.enabled = false;
        body.BakeMesh(baked);
        Assert.Equal(expected - f.weaponR.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount, baked.vertexCount);
    }

    [Fact]
    public void The_avatar_maps_human_bones_to_the_figure()
    {
        Figure f = HumanoidBuilder.Build(FigurePresets.Player);
        var animator = f.gameObject.AddComponent<Animator>();
        animator.avatar = FigureRig.Avatar;
        Assert.Same(f.Bone(FigureBone.Head), animator.GetBoneTransform(HumanBodyBones.Head));
        Assert.Same(f.Bone(FigureBone.Hips), animator.GetBoneTransform(HumanBodyBones.Hips));
        Assert.Same(f.Bone(FigureBone.HandR), animator.GetBoneTransform(HumanBodyBones.RightHand));
        Assert.Same(f.Bone(FigureBone.FootL), animator.GetBoneTransform(HumanBodyBones.LeftFoot));
    }

    [Fact]
    public void A_cloned_figure_keeps_its_own_bones()
    {
        Figure f = HumanoidBuilder.Build(FigurePresets.Ninja);
        // Cloning has to redirect the stored references to bones and body parts; any still
        // pointing at the source figure would fail the IsChildOf checks.
        Figure copy = EngineObject.Instantiate(f);
        Assert.NotSame(f.Bone(FigureBone.Head), copy.Bone(FigureBone.Head));
        Assert.True(copy.Bone(FigureBone.Head)!.IsChildOf(copy.transform));
        Assert.All(copy.body!.parts, p => Assert.True(p.transform.IsChildOf(copy.transform)));
    }
}
