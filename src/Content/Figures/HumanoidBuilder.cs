/*
 * Turns a FigureDesign into a complete object hierarchy: bone transforms, vertex-coloured part
 * meshes, weapons with their resting places, and the components that tie them together. Bones are
 * created first, because meshes, mounts and weapons all hang under them. BodyParts, helped by
 * Collar, Hair and Gear, fills an array of LowPolyMesh indexed by FigureBone, and Build turns each
 * filled entry into a mesh on its bone. Mount and Weapon create objects of their own. The
 * renderers gather in one shared list, copied into the skinned renderer at the end, and one
 * material serves the whole figure, so colours live in the vertices.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content.Figures;

/// <summary>
/// Builds a fighter's body on the shared skeleton (<see cref="FigureRig"/>): bones with "attach" children on
/// the root, the pelvis ("root/spine01"), the waist, the head, the face and both hands; one faceted,
/// vertex-coloured mesh per bone made from the design's sizes and palette; weapons as separate objects on the
/// hands' attach bones (blade along their forward axis, with "base" and "tip" children); a
/// <see cref="SkinnedMeshRenderer"/> over all part renderers and a <see cref="Figure"/> component on the owner.
/// Layer and tag are left to the caller.
/// </summary>
public static class HumanoidBuilder
{
    /// <summary>
    /// Fixed colours outside the design's palette, so straw, wood and horn look the same on figures
    /// with different palettes.
    /// </summary>
    private static readonly Color Straw = new(0.78f, 0.66f, 0.40f);
    private static readonly Color Wood = new(0.36f, 0.22f, 0.11f);
    private static readonly Color Horn = new(0.90f, 0.86f, 0.74f);

    /// <summary>Builds a figure on a new object named after the design.</summary>
    public static Figure Build(FigureDesign design, Transform? parent = null)
    {
        var owner = new GameObject(design.Name);
        // Parenting with worldPositionStays false keeps the owner's local transform, so the figure
        // appears at the parent's place instead of keeping its world position.
        if (parent is not null) owner.transform.SetParent(parent, worldPositionStays: false);
        return Build(owner, design);
    }

    /// <summary>Builds a figure's bones and parts under <paramref name="owner"/> (where its animation component goes).</summary>
    public static Figure Build(GameObject owner, FigureDesign design)
    {
        // Build widens the body but not its heights: w multiplies widths, depths and, through lt,
        // limb radii, while the part heights in BodyParts are plain constants. A design value of 3
        // is held at 2.5.
        float w = Math.Clamp(design.Build, 0.5f, 2.5f);
        var bodyMaterial = new Material(Shader.standard) { name = design.Name + " body" };
        bodyMaterial.SetFloat("_Glossiness", 0.12f);

        // Indexed by the FigureBone value, as are partBuilders and the array given to Figure and
        // the skinned renderer, so reordering the enum reorders them all.
        var bones = new Transform[FigureRig.BoneCount];
        for (int i = 0; i < bones.Length; i++)
        {
            var b = (FigureBone)i;
            string path = FigureRig.PathOf(b);
            string boneName = path[(path.LastIndexOf('/') + 1)..];
            // The parent is read from the array being filled, so in FigureBone order a parent must
            // come before its children; otherwise its slot would still be null here.
            Transform parent = b == FigureBone.Root ? owner.transform : bones[(int)FigureRig.Parent(b)];
            bones[i] = NewChild(parent, boneName, FigureRig.RestPosition(b, w));
        }
        // The height scale sits on the root bone and so reaches everything below it, weapons and
        // scabbards included. Sizes elsewhere are written for a scale of 1.
        bones[(int)FigureBone.Root].localScale = Vector3.One * Math.Clamp(design.HeightScale, 0.2f, 5f);
        // Zero offset makes each "attach" coincide with its bone. The hands are not in this list:
        // their weapons go straight under the Weapon and WeaponL bones.
        foreach (FigureBone b in new[] { FigureBone.Root, FigureBone.Hips, FigureBone.Spine, FigureBone.Head })
            NewChild(bones[(int)b], "attach", Vector3.Zero);
        // Follows the head centre's height formula in BodyParts, so the two must change together.
        // HeadSize 1.2 gives y = 0.135 + 0.023 = 0.158 and z = 0.138.
        Transform face = NewChild(bones[(int)FigureBone.Head], "face", new Vector3(0f, 0.135f + 0.115f * (design.HeadSize - 1f), 0.115f * design.HeadSize));
        NewChild(face, "attach", Vector3.Zero);

        var renderers = new List<Renderer>();
        var partBuilders = new LowPolyMesh[bones.Length];
        for (int i = 0; i < partBuilders.Length; i++) partBuilders[i] = new LowPolyMesh();
        // Only collects triangles; no object or mesh exists for a part until the loop below builds
        // it.
        BodyParts(design, w, partBuilders);
        for (int i = 0; i < bones.Length; i++)
        {
            Mesh? mesh = partBuilders[i].Build(design.Name + " " + bones[i].name);
            // A bone that BodyParts gave no shape, such as the root, yields a null mesh and stays
            // a bare transform without a renderer.
            if (mesh is null) continue;
            renderers.Add(AddMesh(bones[i].gameObject, mesh, bodyMaterial));
        }

        Transform hips = bones[(int)FigureBone.Hips], spine = bones[(int)FigureBone.Spine];
        // Mount may append a scabbard renderer to the list, and Weapon appends the weapon's, so
        // these calls must come before the list is copied into body.parts.
        Transform? mountR = Mount(design.RightHand, right: true, hips, spine, w, design, bodyMaterial, renderers);
        Transform? mountL = Mount(design.LeftHand, right: false, hips, spine, w, design, bodyMaterial, renderers);

        var figure = owner.AddComponent<Figure>();
        figure.design = design;
        figure.bones = bones;
        figure.face = face;
        figure.bodyMaterial = bodyMaterial;
        figure.mountR = mountR;
        figure.mountL = mountL;
        figure.weaponR = Weapon(design.RightHand, bones[(int)FigureBone.Weapon], design, bodyMaterial, renderers);
        figure.weaponL = Weapon(design.LeftHand, bones[(int)FigureBone.WeaponL], design, bodyMaterial, renderers);
        // Called once both mounts and both weapons are set on the figure, so that state is in
        // place when the starting pose of the weapons is chosen.
        figure.SetWeaponsInHand(design.WeaponsInHand);

        var body = owner.AddComponent<SkinnedMeshRenderer>();
        body.rootBone = bones[(int)FigureBone.Root];
        body.bones = bones;
        // ToArray takes a snapshot: a renderer added to the list after this line would not belong
        // to the body.
        body.parts = renderers.ToArray();
        body.sharedMaterial = bodyMaterial;
        figure.body = body;
        return figure;
    }

    private static Transform NewChild(Transform parent, string name, Vector3 localPosition)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, worldPositionStays: false);
        // Set after parenting, so the offset is measured in the parent's space.
        g.transform.localPosition = localPosition;
        return g.transform;
    }

    private static MeshRenderer AddMesh(GameObject g, Mesh mesh, Material material)
    {
        g.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = g.AddComponent<MeshRenderer>();
        // Assigned as sharedMaterial so the parts keep using the figure's single material; a
        // change to it shows on all of them.
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Scales red, green and blue and keeps alpha, without clamping: 0.8 shaded by 0.85 becomes
    /// 0.68. Factors below 1 darken.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    // ---- body -------------------------------------------------------------------------------

    private static void BodyParts(FigureDesign design, float w, LowPolyMesh[] parts)
    {
        FigurePalette p = design.Palette;
        // Limb radii follow both build and thickness: w 1.2 with thickness 1.5 gives 1.8. Limb
        // lengths stay fixed because the bones' joints set them.
        float lt = w * Math.Clamp(design.LimbThickness, 0.5f, 2f);
        float hs = Math.Clamp(design.HeadSize, 0.6f, 1.8f);
        // Sizes the feet as well as the hands, independently of build.
        float hand = Math.Clamp(design.HandSize, 0.6f, 2f);
        FigureGear gear = design.Gear;

        // Pelvis, belt, sash, robe, skirt plates.
        LowPolyMesh hips = parts[(int)FigureBone.Hips];
        // A frustum stands on the given point, so the pelvis spans y -0.13 to 0.03. The belt
        // starts at 0.02, and that 0.01 overlap keeps a gap from showing between them.
        hips.Frustum(new Vector3(0f, -0.13f, 0f), new Vector2(0.30f * w, 0.19f * w), new Vector2(0.29f * w, 0.18f * w), 0.16f, p.Bottom);
        hips.Frustum(new Vector3(0f, 0.02f, 0f), new Vector2(0.295f * w, 0.19f * w), new Vector2(0.285f * w, 0.185f * w), 0.10f, p.Belt);
        if ((gear & FigureGear.Robe) != 0)
            hips.Frustum(new Vector3(0f, -0.58f, -0.01f), new Vector2(0.46f * w, 0.34f * w), new Vector2(0.31f * w, 0.20f * w), 0.58f, p.Bottom);
        // Cut to lie outside a robe at the sides: at y -0.30 the robe has narrowed to about 0.388
        // * w, while the plates are 0.40 * w wide.
        if ((gear & FigureGear.Armor) != 0)
            hips.Frustum(new Vector3(0f, -0.30f, 0f), new Vector2(0.40f * w, 0.28f * w), new Vector2(0.33f * w, 0.22f * w), 0.30f, p.Armor);
        if ((gear & FigureGear.Sash) != 0)
        {
            // Slightly larger than the belt and ending at the same height, 0.12, so it wraps the
            // belt and leaves only the lowest 0.01 visible.
            hips.Frustum(new Vector3(0f, 0.03f, 0f), new Vector2(0.315f * w, 0.205f * w), new Vector2(0.30f * w, 0.20f * w), 0.09f, p.Sash);
            hips.Box(new Vector3(-0.09f * w, -0.04f, 0.105f * w), new Vector3(0.05f, 0.16f, 0.02f), Shade(p.Sash, 0.85f));
            // The second hanging end partly overlaps the first in x. Its z is 0.001 * w further
            // forward and its shade darker, which keeps the two apart where they cross.
            hips.Box(new Vector3(-0.05f * w, -0.06f, 0.106f * w), new Vector3(0.045f, 0.2f, 0.02f), Shade(p.Sash, 0.75f));
        }

        // Abdomen, chest, shoulders, collar, chest plate, quiver.
        LowPolyMesh body = parts[(int)FigureBone.Spine];
        // Three stacked pieces meet at y 0.18 and 0.34 with equal cross-sections, so the outline
        // has no steps. Collar repeats the middle piece's front slope in its own numbers; change
        // both together.
        body.Frustum(new Vector3(0f, -0.03f, 0f), new Vector2(0.27f * w, 0.17f * w), new Vector2(0.31f * w, 0.19f * w), 0.21f, p.Top);
        body.Frustum(new Vector3(0f, 0.18f, 0f), new Vector2(0.31f * w, 0.19f * w), new Vector2(0.42f * w, 0.21f * w), 0.16f, p.Top);
        body.Frustum(new Vector3(0f, 0.34f, 0f), new Vector2(0.42f * w, 0.21f * w), new Vector2(0.20f * w, 0.15f * w), 0.06f, Shade(p.Top, 0.92f));
        Collar(body, w, p.Wraps);
        if ((gear & FigureGear.Armor) != 0)
        {
            // Larger than the chest at every height it spans, 0.08 to 0.34, so it also covers the
            // collar drawn just before.
            body.Frustum(new Vector3(0f, 0.08f, 0f), new Vector2(0.33f * w, 0.215f * w), new Vector2(0.45f * w, 0.235f * w), 0.26f, p.Armor);
            body.Box(new Vector3(0f, 0.24f, 0.118f * w), new Vector3(0.30f * w, 0.02f, 0.01f), p.Sash);
        }
        if ((gear & FigureGear.Quiver) != 0)
        {
            // Runs behind the back from the right hip (positive x) up to the left shoulder. Its
            // direction, up, is reused so the arrows lean with it.
            Vector3 q0 = new(0.11f * w, 0.0f, -0.14f * w), q1 = new(-0.10f * w, 0.42f, -0.15f * w);
            body.Prism(q0, q1, 6, 0.05f, 0.055f, Wood);
            Vector3 up = Vector3.Normalize(q1 - q0);
            for (int i = 0; i < 3; i++)
            {
                // Spreads the three arrows around the quiver's mouth: x offsets are -0.025, 0 and
                // 0.025, and z offsets -0.01, 0.01 and -0.01, so the middle one stands forward.
                Vector3 s = q1 + new Vector3((i - 1) * 0.025f, 0f, (i % 2) * 0.02f - 0.01f);
                body.Prism(s, s + up * 0.16f, 3, 0.006f, 0.006f, Wood);
                // The fletching covers the shaft's last 0.05 and runs 0.01 past its end.
                body.Prism(s + up * 0.11f, s + up * 0.17f, 3, 0.018f, 0.004f, p.Wraps);
            }
        }

        // Neck, head, face, hair, headgear.
        LowPolyMesh head = parts[(int)FigureBone.Head];
        head.Prism(new Vector3(0f, -0.03f, 0f), new Vector3(0f, 0.07f, 0f), 6, 0.054f, 0.05f, p.Skin);
        // Raising the centre by 0.115 per unit of head size cancels the growth of the vertical
        // radius, so the chin stays at y 0.02. At hs 1.4 the centre is 0.181 and the radius 0.161.
        Vector3 hc = new(0f, 0.135f + 0.115f * (hs - 1f), 0.012f * hs);
        Vector3 hr = new Vector3(0.095f, 0.115f, 0.105f) * hs;
        // The hood brings its own, larger ball in Gear, which would enclose this one.
        if (design.Headgear != Headgear.Hood) head.Ball(hc, hr, p.Skin, 8, 6);
        head.Box(hc + new Vector3(0f, -0.015f, 0.1f) * hs, new Vector3(0.024f, 0.04f, 0.03f) * hs, Shade(p.Skin, 0.9f));
        foreach (float side in new[] { -1f, 1f })
            head.Box(hc + new Vector3(0.035f * side, 0.01f, 0.094f) * hs, new Vector3(0.024f, 0.012f, 0.012f) * hs, p.Hair);
        Hair(head, design.Hair, design.Headgear, hc, hr, hs, p.Hair);
        Gear(head, design.Headgear, hc, hr, hs, p);
        // The "or" belongs to the pattern, so the Headband flag is required in both cases. The 1.1
        // front-back stretch follows the head, which is 0.105 deep against 0.095 wide.
        if ((gear & FigureGear.Headband) != 0 && design.Headgear is Figures.Headgear.None or Figures.Headgear.Hood)
            head.Prism(hc + new Vector3(0f, 0.02f, -0.005f) * hs, hc + new Vector3(0f, 0.05f, -0.005f) * hs, 8, hr.X * 1.06f, hr.X * 1.04f, p.Sash, new Vector2(1f, 1.1f));

        // Arms.
        foreach (bool right in new[] { false, true })
        {
            // Mirrors x offsets for the two arms; positive x is the figure's right.
            float side = right ? 1f : -1f;
            LowPolyMesh upper = parts[(int)(right ? FigureBone.UpperArmR : FigureBone.UpperArmL)];
            // Starts 0.03 above the joint, as the forearm starts 0.02 above its own, so segments
            // overlap and a bent arm does not open a gap.
            upper.Prism(new Vector3(0f, 0.03f, 0f), new Vector3(0f, -0.27f, 0f), 6, 0.057f * lt, 0.05f * lt, p.Top);
            upper.Ball(new Vector3(0.004f * side, 0.0f, 0f), new Vector3(0.068f, 0.06f, 0.068f) * lt, Shade(p.Top, 0.95f), 6, 4);
            // One pad answers to either flag, so a design with both does not get two. The top
            // shift leans it inward, towards the neck.
            if ((gear & FigureGear.ShoulderPads) != 0 || (gear & FigureGear.Armor) != 0)
                upper.Frustum(new Vector3(0.03f * side * w, -0.15f, 0f), new Vector2(0.13f * w, 0.17f * w), new Vector2(0.10f * w, 0.15f * w), 0.19f, p.Armor, new Vector2(-0.02f * side, 0f));
            LowPolyMesh lower = parts[(int)(right ? FigureBone.LowerArmR : FigureBone.LowerArmL)];
            lower.Prism(new Vector3(0f, 0.02f, 0f), new Vector3(0f, -0.24f, 0f), 6, 0.045f * lt, 0.034f * lt, p.Skin);
            if ((gear & FigureGear.Bracers) != 0)
                lower.Prism(new Vector3(0f, -0.08f, 0f), new Vector3(0f, -0.23f, 0f), 6, 0.049f * lt, 0.04f * lt, p.Armor);
            LowPolyMesh hnd = parts[(int)(right ? FigureBone.HandR : FigureBone.HandL)];
            hnd.Box(new Vector3(0f, -0.045f * hand, 0.008f), new Vector3(0.055f, 0.085f, 0.075f) * hand, p.Skin);
        }

        // Legs.
        foreach (bool right in new[] { false, true })
        {
            LowPolyMesh thigh = parts[(int)(right ? FigureBone.ThighR : FigureBone.ThighL)];
            thigh.Prism(new Vector3(0f, 0.03f, 0f), new Vector3(0f, -0.42f, 0f), 6, 0.078f * lt, 0.057f * lt, p.Bottom);
            LowPolyMesh shin = parts[(int)(right ? FigureBone.ShinR : FigureBone.ShinL)];
            shin.Prism(new Vector3(0f, 0.01f, 0f), new Vector3(0f, -0.2f, 0f), 6, 0.06f * lt, 0.052f * lt, p.Bottom);
            // Continues the shin at the same radius, 0.052 * lt; the split exists to change colour
            // from trousers to wraps.
            shin.Prism(new Vector3(0f, -0.2f, 0f), new Vector3(0f, -0.37f, 0f), 6, 0.052f * lt, 0.042f * lt, p.Wraps);
            LowPolyMesh foot = parts[(int)(right ? FigureBone.FootR : FigureBone.FootL)];
            // The top is shorter and shifted back by 0.05 * hand, so the heel is nearly upright
            // and the slope falls towards the toes: at hand 1 the sole spans z -0.075 to 0.165,
            // the top -0.065 to 0.055.
            foot.Frustum(new Vector3(0f, -0.08f, 0.045f * hand), new Vector2(0.09f * hand, 0.24f * hand), new Vector2(0.075f * hand, 0.12f * hand), 0.075f, p.Feet, new Vector2(0f, -0.05f * hand));
        }
    }

    /// <summary>The crossed collar of the inner robe: a V on the chest front, left over right.</summary>
    private static void Collar(LowPolyMesh body, float w, Color c)
    {
        // On the front face of the chest, which leans from z 0.095 (y 0.18) to z 0.105 (y 0.34) per unit of build.
        static float Z(float y, float w) => (0.095f + (y - 0.18f) / 0.16f * 0.01f) * w + 0.003f;
        // Quad turns faces away from this point. Lying at z 0, behind the strips, it makes them
        // face forward.
        var inside = new Vector3(0f, 0.26f, 0f);
        // Both ends stay within the chest piece, y 0.18 to 0.34, the only stretch where the slope
        // in Z holds. Halfway, at y 0.26 and w 1, Z gives 0.100 + 0.003 = 0.103.
        const float top = 0.335f, low = 0.19f;
        body.Quad(new Vector3(-0.075f * w, top, Z(top, w)), new Vector3(-0.045f * w, top, Z(top, w)),
            new Vector3(0.016f * w, low, Z(low, w)), new Vector3(-0.012f * w, low, Z(low, w)), c, inside);
        // Lies 0.001 in front of the first strip, so it covers it where they cross instead of
        // flickering in the same plane.
        body.Quad(new Vector3(0.075f * w, top, Z(top, w) + 0.001f), new Vector3(0.045f * w, top, Z(top, w) + 0.001f),
            new Vector3(-0.016f * w, low, Z(low, w) + 0.001f), new Vector3(0.012f * w, low, Z(low, w) + 0.001f), c, inside);
    }

    private static void Hair(LowPolyMesh head, HairStyle style, Headgear gear, Vector3 hc, Vector3 hr, float hs, Color c)
    {
        // Hood, Helmet and Horns enclose the skull, so hair is dropped under them; Kasa leaves it
        // visible.
        if (style == HairStyle.Bald || gear is Figures.Headgear.Hood or Figures.Headgear.Helmet or Figures.Headgear.Horns) return;
        // A dome over the crown, then a lower band for sides and nape. Both are pushed back, by
        // 0.03 and 0.05, which leaves the skin ball's front uncovered as the face.
        head.Ball(hc + new Vector3(0f, 0.018f, -0.03f) * hs, new Vector3(hr.X * 1.07f, hr.Y * 1.02f, hr.Z * 1.04f), c, 8, 4, 0f, 90f);
        head.Ball(hc + new Vector3(0f, -0.01f, -0.05f) * hs, new Vector3(hr.X * 1.04f, hr.Y * 0.85f, hr.Z * 0.9f), c, 8, 3, -40f, 10f);
        // Left out under Kasa, whose cone fills 0.07 to 0.19 above the head's centre, where the
        // knot would occupy 0.11 to 0.15.
        if (style == HairStyle.Topknot && gear != Figures.Headgear.Kasa)
            head.Box(hc + new Vector3(0f, 0.13f, -0.03f) * hs, new Vector3(0.035f, 0.04f, 0.09f) * hs, c);
        if (style == HairStyle.Long)
            head.Prism(hc + new Vector3(0f, 0.02f, -0.1f) * hs, hc + new Vector3(0f, -0.22f, -0.12f) * hs, 5, 0.035f * hs, 0.02f * hs, c);
    }

    private static void Gear(LowPolyMesh head, Headgear gear, Vector3 hc, Vector3 hr, float hs, FigurePalette p)
    {
        switch (gear)
        {
            case Figures.Headgear.Kasa:
                head.Prism(hc + new Vector3(0f, 0.07f, 0f) * hs, hc + new Vector3(0f, 0.19f, 0f) * hs, 10, 0.33f * hs, 0f, Straw);
                // The underside rim meets the cone at radius 0.33 and height 0.07, so the two read
                // as one hat.
                head.Prism(hc + new Vector3(0f, 0.055f, 0f) * hs, hc + new Vector3(0f, 0.07f, 0f) * hs, 10, 0.32f * hs, 0.33f * hs, Shade(Straw, 0.8f));
                break;
            case Figures.Headgear.Helmet:
            case Figures.Headgear.Horns:
                // Helmet and Horns share this shell and the neck guard below; only the ornaments
                // on top differ.
                head.Ball(hc + new Vector3(0f, 0.01f, -0.005f) * hs, hr * 1.16f, p.Armor, 8, 4, 0f, 90f);
                head.Frustum(hc + new Vector3(0f, -0.1f, -0.03f) * hs, new Vector2(0.31f, 0.28f) * hs, new Vector2(0.24f, 0.23f) * hs, 0.11f * hs, Shade(p.Armor, 0.85f));
                if (gear == Figures.Headgear.Helmet)
                {
                    head.Prism(hc + new Vector3(-0.015f, 0.06f, 0.115f) * hs, hc + new Vector3(-0.08f, 0.2f, 0.14f) * hs, 4, 0.012f * hs, 0.006f * hs, p.Sash);
                    head.Prism(hc + new Vector3(0.015f, 0.06f, 0.115f) * hs, hc + new Vector3(0.08f, 0.2f, 0.14f) * hs, 4, 0.012f * hs, 0.006f * hs, p.Sash);
                }
                else
                {
                    head.Prism(hc + new Vector3(-0.09f, 0.07f, 0.02f) * hs, hc + new Vector3(-0.25f, 0.26f, 0.06f) * hs, 5, 0.035f * hs, 0f, Horn);
                    head.Prism(hc + new Vector3(0.09f, 0.07f, 0.02f) * hs, hc + new Vector3(0.25f, 0.26f, 0.06f) * hs, 5, 0.035f * hs, 0f, Horn);
                }
                break;
            case Figures.Headgear.Hood:
                head.Ball(hc, hr * 1.08f, p.Top, 8, 6);
                // hr.Z already contains hs, so it is not multiplied again. At hs 1 the strip's
                // front lies at 0.115, just ahead of the hood's surface at 0.1134, which lets the
                // skin show.
                head.Box(hc + new Vector3(0f, 0.01f, hr.Z * 1.0f), new Vector3(0.13f, 0.035f, 0.02f) * hs, p.Skin);
                foreach (float side in new[] { -1f, 1f })
                    head.Box(hc + new Vector3(0.035f * side, 0.01f, hr.Z * 1.02f), new Vector3(0.024f, 0.014f, 0.014f) * hs, p.Hair);
                head.Prism(hc + new Vector3(0f, 0.02f, -0.1f) * hs, hc + new Vector3(0.04f, -0.12f, -0.2f) * hs, 4, 0.03f * hs, 0.01f * hs, p.Top);
                break;
        }
    }

    // ---- weapons ----------------------------------------------------------------------------

    /// <summary>Where the hand's weapon rests when it is not held: a scabbard on the hip for blades, the back for others.</summary>
    private static Transform? Mount(WeaponKind kind, bool right, Transform hips, Transform spine, float w, FigureDesign design, Material mat, List<Renderer> renderers)
    {
        if (kind == WeaponKind.None) return null;
        float side = right ? 1f : -1f;
        if (kind is WeaponKind.Katana or WeaponKind.Sword)
        {
            // Blades rest on the hip opposite their hand, edge up, handle forward.
            Transform m = NewChild(hips, right ? "sheathL" : "sheathR", new Vector3(-side * 0.17f * w, 0.04f, 0.13f * w));
            // Forward points down and backwards, so a blade laid along it trails behind the hip
            // with its handle in front.
            m.localRotation = Quaternion.LookRotation(new Vector3(-side * 0.12f, -0.42f, -1f));
            if ((design.Gear & FigureGear.Scabbard) != 0)
            {
                // Sized to swallow the blade built in Weapon: the scabbard ends at 0.86 for the
                // katana, whose tip is at 0.84, and at 0.64 for the sword, whose tip is at 0.62.
                // Lengthen a blade and this must follow.
                float len = kind == WeaponKind.Katana ? 0.80f : 0.58f;
                var lp = new LowPolyMesh().Prism(new Vector3(0f, 0f, 0.06f), new Vector3(0f, 0.01f, len + 0.06f), 6, 0.026f, 0.022f, design.Palette.Belt, new Vector2(0.6f, 1f));
                // A child of the mount, not of the weapon, so it stays on the hip when the weapon
                // is in the hand.
                Transform holder = NewChild(m, "scabbard", Vector3.Zero);
                renderers.Add(AddMesh(holder.gameObject, lp.Build(design.Name + " scabbard")!, mat));
            }
            return m;
        }
        Transform back = NewChild(spine, right ? "back" : "backL", new Vector3(side * 0.04f, 0.2f, -0.16f * w));
        // The roll changes sign with the hand, so two back-carried weapons tilt opposite ways.
        back.localRotation = Quaternion.Euler(0f, 180f, side * 30f);
        return back;
    }

    /// <summary>The polished edge of a blade: brighter than any steel, so the blade's line shows against every floor.</summary>
    private static readonly Color Edge = new(1f, 1f, 0.97f);

    /// <summary>The flat of a blade, a little darker than its palette colour so that the edge stands out on it.</summary>
    private static Color Steel(Color c) => new(c.r * 0.72f, c.g * 0.74f, c.b * 0.78f, c.a);

    private static GameObject? Weapon(WeaponKind kind, Transform attach, FigureDesign design, Material mat, List<Renderer> renderers)
    {
        if (kind == WeaponKind.None) return null;
        FigurePalette p = design.Palette;
        var m = new LowPolyMesh();
        // Each case below must set it, at the end of its shape; it becomes the "tip" child. The
        // origin of the shapes is the grip, with z running forward.
        Vector3 tip;
        switch (kind)
        {
            case WeaponKind.Katana:
                m.Prism(new Vector3(0f, 0f, -0.17f), new Vector3(0f, 0f, 0.06f), 6, 0.018f, 0.017f, p.Hilt);
                m.Prism(new Vector3(0f, 0f, 0.06f), new Vector3(0f, 0f, 0.075f), 8, 0.046f, 0.046f, p.Sash);
                // Wide enough to read from the arena camera, with a bright cutting edge along the steel.
                m.Prism(new Vector3(0f, 0f, 0.075f), new Vector3(0f, 0.012f, 0.5f), 4, 0.034f, 0.031f, Steel(p.Blade), new Vector2(0.22f, 1f));
                // Continues the first blade segment from the same point and radius but climbs
                // faster, 0.024 over 0.34 against 0.012 over 0.425, which gives the curve. The
                // squash of 0.22 thins the blade sideways.
                m.Prism(new Vector3(0f, 0.012f, 0.5f), new Vector3(0f, 0.036f, 0.84f), 4, 0.031f, 0.006f, Steel(p.Blade), new Vector2(0.22f, 1f));
                // Centred at y -0.03, it straddles the blade's lower side at about -0.024, so half
                // of it stays visible below the steel.
                m.Prism(new Vector3(0f, -0.03f, 0.08f), new Vector3(0f, -0.012f, 0.78f), 4, 0.012f, 0.008f, Edge, new Vector2(0.5f, 1f));
                tip = new Vector3(0f, 0.036f, 0.84f);
                break;
            case WeaponKind.Sword:
                m.Prism(new Vector3(0f, 0f, -0.1f), new Vector3(0f, 0f, 0.05f), 6, 0.017f, 0.016f, p.Hilt);
                m.Box(new Vector3(0f, 0f, 0.058f), new Vector3(0.03f, 0.12f, 0.018f), p.Sash);
                m.Prism(new Vector3(0f, 0f, 0.066f), new Vector3(0f, 0f, 0.55f), 4, 0.036f, 0.026f, Steel(p.Blade), new Vector2(0.22f, 1f));
                m.Prism(new Vector3(0f, 0f, 0.55f), new Vector3(0f, 0f, 0.62f), 4, 0.026f, 0f, Steel(p.Blade), new Vector2(0.22f, 1f));
                m.Prism(new Vector3(0f, -0.03f, 0.07f), new Vector3(0f, -0.02f, 0.56f), 4, 0.01f, 0.008f, Edge, new Vector2(0.5f, 1f));
                // Mirrors the previous strip across y 0, giving this straight blade two cutting
                // edges.
                m.Prism(new Vector3(0f, 0.03f, 0.07f), new Vector3(0f, 0.02f, 0.56f), 4, 0.01f, 0.008f, Edge, new Vector2(0.5f, 1f));
                tip = new Vector3(0f, 0f, 0.62f);
                break;
            case WeaponKind.Bow:
            {
                const int n = 6;
                Vector3 Point(int i)
                {
                    float y = -0.62f + 1.24f * i / n;
                    // f runs from -1 to 1 along the bow, and squaring it bends both limbs back
                    // alike: i = 3 gives (0, 0, 0), i = 0 gives y -0.62 and z -0.1.
                    float f = y / 0.62f;
                    return new Vector3(0f, y, -0.1f * f * f);
                }
                for (int i = 0; i < n; i++)
                {
                    // Segments 2 and 3, around the middle, keep radius 0.02 at both ends and form
                    // a thicker grip, y -0.21 to 0.21.
                    float r0 = i is 2 or 3 ? 0.02f : 0.015f, r1 = i + 1 is 3 or 4 ? 0.02f : 0.014f;
                    m.Prism(Point(i), Point(i + 1), 5, r0, r1, Wood);
                }
                // The string is a straight line between the two ends, so it lies at z -0.1, behind
                // the grip.
                m.Prism(Point(0), Point(n), 3, 0.003f, 0.003f, p.Wraps);
                tip = new Vector3(0f, 0f, 0.05f);
                break;
            }
            // Catches every kind without a case of its own: a new WeaponKind would take this shape
            // while its object still carries its own name.
            default: // club
                m.Prism(new Vector3(0f, 0f, -0.12f), new Vector3(0f, 0f, 0.62f), 7, 0.026f, 0.06f, Wood);
                for (int i = 0; i < 4; i++)
                {
                    // Quarter turns place four studs around the shaft. At z 0.5 the club's radius
                    // is about 0.0545, so studs centred at 0.055 sit half sunk in the wood.
                    float a = MathF.PI * 0.5f * i;
                    m.Box(new Vector3(MathF.Cos(a) * 0.055f, MathF.Sin(a) * 0.055f, 0.5f), new Vector3(0.025f, 0.025f, 0.025f), p.Armor);
                }
                tip = new Vector3(0f, 0f, 0.62f);
                break;
        }
        GameObject weapon = NewChild(attach, kind.ToString().ToLowerInvariant(), Vector3.Zero).gameObject;
        // Build returns null only for an empty mesh, and every case above adds shapes, which is
        // what the "!" relies on.
        renderers.Add(AddMesh(weapon, m.Build(design.Name + " " + weapon.name)!, mat));
        NewChild(weapon.transform, "base", new Vector3(0f, 0f, 0.08f));
        NewChild(weapon.transform, "tip", tip);
        return weapon;
    }
}
