using System.Numerics;
using CsCheck;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Fighters;

/// <summary>
/// The body check passes over the limbs that are far from every solid near the fighter. Over random poses, scales,
/// offsets and walls, the push it finds must be the one the full check of every part finds, to the bit, also after
/// a part was hung elsewhere.
/// </summary>
public class BodyInBoundsTests : GameTest
{
    private static readonly Material Diffuse = new(Shader.standard) { name = "diffuse" };

    private sealed class Rig
    {
        public GameObject Fighter = null!;
        public BodyInBounds Check = null!;
        public readonly List<Transform> Bones = new();
        public readonly List<Transform> Parts = new();
        public readonly List<BoxCollider> Walls = new();
    }

    private static Transform Bone(Rig rig, Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        rig.Bones.Add(go.transform);
        return go.transform;
    }

    /// <summary>A box part on its own child of the bone, or on the bone itself.</summary>
    private static void Part(Rig rig, Transform bone, Vector3 size, Vector3 offset, bool onBone = false)
    {
        GameObject go = bone.gameObject;
        if (!onBone)
        {
            go = new GameObject(bone.name + "_mesh");
            go.transform.SetParent(bone, false);
            go.transform.localPosition = offset;
            go.transform.localScale = size;
        }
        go.AddComponent<MeshFilter>().sharedMesh = Primitives.GetShared(PrimitiveType.Cube);
        go.AddComponent<MeshRenderer>().sharedMaterial = Diffuse;
        rig.Parts.Add(go.transform);
    }

    /// <summary>A fighter with a skeleton of legs, a spine, two arms and a long blade, and three walls.</summary>
    private static Rig Build()
    {
        var rig = new Rig { Fighter = new GameObject("fighter") };
        var skeleton = new GameObject(BodyInBounds.Skeleton);
        skeleton.transform.SetParent(rig.Fighter.transform, false);
        Transform hips = Bone(rig, skeleton.transform, "hips", new Vector3(0f, 0.9f, 0f));
        Part(rig, hips, new Vector3(0.3f, 0.2f, 0.2f), Vector3.Zero);
        Transform spine = Bone(rig, hips, "spine", new Vector3(0f, 0.25f, 0f));
        Transform chest = Bone(rig, spine, "chest", new Vector3(0f, 0.25f, 0f));
        Part(rig, chest, new Vector3(0.4f, 0.35f, 0.25f), Vector3.Zero);
        Transform head = Bone(rig, chest, "head", new Vector3(0f, 0.3f, 0f));
        Part(rig, head, new Vector3(0.2f, 0.25f, 0.2f), new Vector3(0f, 0.1f, 0f));
        foreach (float side in new[] { -1f, 1f })
        {
            Transform arm = Bone(rig, chest, "arm", new Vector3(0.25f * side, 0.15f, 0f));
            Part(rig, arm, new Vector3(0.3f, 0.1f, 0.1f), new Vector3(0.15f * side, 0f, 0f));
            Transform fore = Bone(rig, arm, "fore", new Vector3(0.3f * side, 0f, 0f));
            Part(rig, fore, new Vector3(0.28f, 0.09f, 0.09f), new Vector3(0.14f * side, 0f, 0f));
            Transform hand = Bone(rig, fore, "hand", new Vector3(0.28f * side, 0f, 0f));
            Part(rig, hand, new Vector3(0.1f, 0.1f, 0.1f), Vector3.Zero, onBone: true);
            if (side > 0f)
            {
                Transform blade = Bone(rig, hand, "blade", new Vector3(0.05f, 0f, 0f));
                Part(rig, blade, new Vector3(0.05f, 0.05f, 1.1f), new Vector3(0f, 0f, 0.55f));
            }
            Transform thigh = Bone(rig, hips, "thigh", new Vector3(0.12f * side, -0.05f, 0f));
            Part(rig, thigh, new Vector3(0.14f, 0.42f, 0.14f), new Vector3(0f, -0.21f, 0f));
            Transform shin = Bone(rig, thigh, "shin", new Vector3(0f, -0.42f, 0f));
            Part(rig, shin, new Vector3(0.12f, 0.42f, 0.12f), new Vector3(0f, -0.21f, 0f));
        }
        rig.Check = rig.Fighter.AddComponent<BodyInBounds>();
        for (int i = 0; i < 3; i++)
        {
            var wall = new GameObject("wall" + i);
            BoxCollider box = wall.AddComponent<BoxCollider>();
            box.size = new Vector3(1f, 2f, 1f);
            rig.Walls.Add(box);
        }
        Runtime.Tick(1f / 60f); // starts the check: it lays out the parts and limbs of the skeleton as they hang now
        return rig;
    }

    private static readonly Gen<Vector3> Angles = Gen.Select(Gen.Float[-100f, 100f], Gen.Float[-100f, 100f], Gen.Float[-100f, 100f], (x, y, z) => new Vector3(x, y, z));

    /// <summary>A pose (one set of angles per bone), a hip offset, a scale on one bone, and each wall's place, turn and size.</summary>
    private static readonly Gen<(Vector3[] pose, Vector3 hips, int scaled, float scale, (Vector3 at, float turn, Vector3 size)[] walls)> Scene =
        Gen.Select(Angles.Array[20], Gen.Select(Gen.Float[-0.3f, 0.3f], Gen.Float[0.4f, 1.1f], Gen.Float[-0.3f, 0.3f], (x, y, z) => new Vector3(x, y, z)),
            Gen.Int[0, 19], Gen.Float[0.5f, 1.6f],
            Gen.Select(
                Gen.Select(Gen.Float[0f, 360f], Gen.Float[0.45f, 2f], Gen.Float[-0.5f, 1.5f], (a, d, y) => new Vector3(MathF.Cos(a) * d, y, MathF.Sin(a) * d)),
                Gen.Float[0f, 90f],
                Gen.Select(Gen.Float[0.1f, 1.5f], Gen.Float[0.3f, 3f], Gen.Float[0.1f, 1.5f], (x, y, z) => new Vector3(x, y, z))).Array[3]);

    /// <summary>
    /// Whether every wall is one the check takes: near the feet, taller than a floor, and with the feet beside it, not
    /// in its footprint nor on its top.
    /// </summary>
    private static bool AllFacing(Rig rig, Vector3 feet)
    {
        foreach (BoxCollider wall in rig.Walls)
        {
            Bounds b = wall.bounds;
            if (b.max.Y < 0.4f || Vector3.Distance(b.ClosestPoint(feet), feet) > 1.2f) return false;
            Vector3 local = Vector3.Transform(feet, wall.transform.worldToLocalMatrix);
            if (MathF.Abs(local.X) < wall.size.X * 0.5f && MathF.Abs(local.Z) < wall.size.Z * 0.5f) return false;
        }
        return true;
    }

    /// <summary>No corner of a part the check passed over lies in a wall's box; the count of such parts.</summary>
    private static int NoCornerOfAPassedOverPartInAWall(Rig rig)
    {
        int count = 0;
        foreach (Transform part in rig.Parts)
        {
            if (rig.Check.Carried(part)) continue;
            count++;
            Matrix4x4 m = part.localToWorldMatrix;
            foreach (Vector3 corner in Primitives.GetShared(PrimitiveType.Cube).vertices)
            {
                Vector3 p = Vector3.Transform(corner, m);
                foreach (BoxCollider wall in rig.Walls)
                    Assert.False(wall.bounds.Contains(p), $"{part.name} was passed over with a corner at {p} in {wall.name}");
            }
        }
        return count;
    }

    public enum Change { None, PartMovedToAnotherBone, PartMovedOutOfTheSkeleton, BoneMovedToAnotherBone }

    [Theory]
    [InlineData(Change.None)]
    [InlineData(Change.PartMovedToAnotherBone)]
    [InlineData(Change.PartMovedOutOfTheSkeleton)]
    [InlineData(Change.BoneMovedToAnotherBone)]
    public void Passing_over_far_limbs_finds_the_push_the_full_check_finds(Change change)
    {
        Rig rig = Build();
        Transform blade = rig.Bones.First(b => b.name == "blade");
        Transform head = rig.Bones.First(b => b.name == "head");
        switch (change)
        {
            case Change.PartMovedToAnotherBone: rig.Parts[^1].SetParent(head, false); break;
            case Change.PartMovedOutOfTheSkeleton: rig.Parts[^1].SetParent(rig.Fighter.transform, false); break;
            case Change.BoneMovedToAnotherBone: blade.SetParent(head, false); break;
        }
        int pruned = 0, pushed = 0, runs = 0, checkedParts = 0;
        try
        {
            Scene.Sample(s =>
            {
                for (int i = 0; i < rig.Bones.Count; i++) rig.Bones[i].localRotation = Quaternion.CreateFromYawPitchRoll(s.pose[i].Y * 0.0174533f, s.pose[i].X * 0.0174533f, s.pose[i].Z * 0.0174533f);
                rig.Bones[0].localPosition = s.hips;
                for (int i = 0; i < rig.Bones.Count; i++) rig.Bones[i].localScale = i == s.scaled ? new Vector3(s.scale, s.scale * 0.8f, s.scale) : Vector3.One;
                for (int i = 0; i < 3; i++)
                {
                    rig.Walls[i].transform.SetPositionAndRotation(s.walls[i].at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, s.walls[i].turn * 0.0174533f));
                    rig.Walls[i].size = s.walls[i].size;
                }
                Vector3 start = new(0.25f, 0f, -0.1f);
                rig.Fighter.transform.position = start;
                BodyInBounds.SkipFarLimbs = true;
                rig.Check.LateUpdate();
                Vector3 skipping = rig.Fighter.transform.position;
                int boxed = rig.Check.PartsBoxed;
                rig.Fighter.transform.position = start;
                if (AllFacing(rig, start)) checkedParts += NoCornerOfAPassedOverPartInAWall(rig);
                BodyInBounds.SkipFarLimbs = false;
                rig.Check.LateUpdate();
                Vector3 full = rig.Fighter.transform.position;
                Assert.True(skipping == full, $"passing over far limbs moved the body to {skipping}, the full check to {full}");
                runs++;
                if (boxed < rig.Check.PartsBoxed) pruned++;
                if (full != start) pushed++;
            }, iter: 3000, threads: 1);
        }
        finally { BodyInBounds.SkipFarLimbs = true; }
        // The draws must take both branches often: parts passed over, and bodies pushed out of a wall.
        Assert.True(pushed > runs / 20, $"only {pushed} of {runs} bodies were pushed");
        if (change != Change.PartMovedOutOfTheSkeleton)
        {
            Assert.True(pruned > runs / 4, $"parts were passed over in only {pruned} of {runs} checks");
            Assert.True(checkedParts > runs / 4, $"only {checkedParts} parts passed over were checked against the walls");
        }
        else Assert.Equal(0, pruned); // a part hung outside the skeleton: every part is checked, as without the limbs
    }
}
