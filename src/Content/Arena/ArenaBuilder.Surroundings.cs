using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content;

// What lies beyond the courtyard's walls, so the fixed camera never looks onto an empty plane: the castle
// grounds with gravel paths, the roofs of the castle town to the east and west, pines and hedges, a moat under
// the low south wall, the keep to the north and hills all round that the fog swallows. Nothing outside the south
// wall rises into the camera's line to a fighter standing against it.
public static partial class ArenaBuilder
{
    private static void BuildSurroundings(GameObject root, CourtyardOptions o, Materials mats, System.Random rng)
    {
        float half = o.size * 0.5f + o.wallThickness;
        var ground = new MeshBuilder();
        var houses = new MeshBuilder();
        var trees = new MeshBuilder();
        Color gravel = Shade(o.stone, 0.85f);

        // Ground: the grounds north, east and west, the moat's banks and the land beyond it to the south.
        const float far = 130f;
        ground.AddBox(new Vector3(0f, -0.16f, half + far * 0.5f), new Vector3(2f * far, 0.2f, far), o.outerGround);
        ground.AddBox(new Vector3(half + far * 0.5f, -0.16f, -0.5f * far), new Vector3(far, 0.2f, far + 2f * half), o.outerGround);
        ground.AddBox(new Vector3(-half - far * 0.5f, -0.16f, -0.5f * far), new Vector3(far, 0.2f, far + 2f * half), o.outerGround);
        float moatIn = -half - 0.4f, moatOut = -half - 5.5f;
        ground.AddBox(new Vector3(0f, -0.16f, moatOut - far * 0.5f), new Vector3(2f * half, 0.2f, far), o.outerGround);
        // Gravel paths round the walls, a little darker where they meet them.
        foreach (float s in new[] { -1f, 1f })
        {
            ground.AddBox(new Vector3(s * (half + 1.3f), -0.05f, 0f), new Vector3(2.6f, 0.04f, 2f * half), gravel);
            ground.AddBox(new Vector3(0f, -0.05f, half + 1.3f), new Vector3(2f * half + 5.2f, 0.04f, 2.6f), gravel);
        }
        // The moat: stone banks, dark water, lily pads.
        ground.AddBox(new Vector3(0f, -0.6f, moatIn - 0.25f), new Vector3(2f * half, 1.1f, 0.5f), Shade(o.stone, 0.6f));
        ground.AddBox(new Vector3(0f, -0.6f, moatOut + 0.25f), new Vector3(2f * half, 1.1f, 0.5f), Shade(o.stone, 0.6f));
        ground.AddBox(new Vector3(0f, -0.95f, (moatIn + moatOut) * 0.5f), new Vector3(2f * half, 0.1f, moatIn - moatOut), new Color(0.1f, 0.16f, 0.2f));
        for (int i = 0; i < 26; i++)
        {
            float x = -half + 1f + (float)rng.NextDouble() * (2f * half - 2f);
            float z = moatOut + 1f + (float)rng.NextDouble() * (moatIn - moatOut - 2f);
            ground.AddCylinder(new Vector3(x, -0.88f, z), 0.25f + 0.2f * (float)rng.NextDouble(), 0.02f, Shade(o.foliage, 1.3f));
        }
        // Low box hedges along the moat's far bank: their tops stay under the camera's line.
        for (float x = -half + 1f; x < half; x += 2.2f)
            trees.AddBox(new Vector3(x, 0.25f, moatOut - 0.9f), new Vector3(1.9f, 0.5f, 0.9f), Shade(o.foliage, 0.9f + 0.2f * (float)rng.NextDouble()));

        // The castle town: rows of plastered houses with tiled roofs beyond the east and west paths and beyond the moat.
        foreach (float s in new[] { -1f, 1f })
            for (int row = 0; row < 3; row++)
                for (float z = -half - 8f + row * 3f; z < half + 14f; z += 6.5f + (float)rng.NextDouble() * 2f)
                {
                    float x = s * (half + 6f + row * 8f + (float)rng.NextDouble() * 2f);
                    if (MathF.Abs(z - (-4f)) < 4f && row == 0) continue;   // room for the bamboo
                    House(houses, o, new Vector3(x, 0f, z), 4f + (float)rng.NextDouble() * 2f, 5f + (float)rng.NextDouble() * 2f, 2.6f + (float)rng.NextDouble() * 1.4f, s > 0 ? 90f : -90f, rng);
                }
        for (float x = -half - 6f; x < half + 8f; x += 7f + (float)rng.NextDouble() * 2f)
            House(houses, o, new Vector3(x, 0f, moatOut - 7f - (float)rng.NextDouble() * 3f), 5f, 4.5f, 2.4f, 180f, rng);
        // The keep north of the courtyard, over the houses; and a watch tower at each far corner.
        Keep(houses, o, new Vector3(0f, 0f, half + 20f));
        foreach (float s in new[] { -1f, 1f })
            Tower(houses, o, new Vector3(s * (half + 4f), 0f, half + 4f));

        // Pines east, west and north, clear of the houses.
        for (int i = 0; i < 40; i++)
        {
            double side = rng.NextDouble();
            Vector3 p = side < 0.35 ? new Vector3(half + 3.2f + (float)rng.NextDouble() * 1.4f, 0f, -half + (float)rng.NextDouble() * 2f * half)
                : side < 0.7 ? new Vector3(-half - 3.2f - (float)rng.NextDouble() * 1.4f, 0f, -half + (float)rng.NextDouble() * 2f * half)
                : new Vector3(-half + (float)rng.NextDouble() * 2f * half, 0f, half + 3.5f + (float)rng.NextDouble() * 6f);
            if (MathF.Abs(p.X) < 4f && p.Z > half) continue;   // the approach to the gate
            Pine(trees, o, p, 4f + (float)rng.NextDouble() * 4f, rng);
        }

        // Hills all round, far enough for the fog to soften them into the sky.
        for (int i = 0; i < 18; i++)
        {
            float a = i / 18f * MathF.PI * 2f + (float)rng.NextDouble() * 0.2f;
            float d = 62f + (float)rng.NextDouble() * 20f;
            float w = 22f + (float)rng.NextDouble() * 16f, hgt = 9f + (float)rng.NextDouble() * 12f;
            ground.AddMesh(Primitives.GetShared(PrimitiveType.Sphere),
                Matrix4x4.CreateScale(w, hgt * 2f, w * 0.8f) * Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(MathF.Cos(a) * d, -1f, MathF.Sin(a) * d),
                Shade(o.foliage, 0.6f + 0.2f * (float)rng.NextDouble()));
        }

        NoShadow(Part(root, "Grounds", ground.Build("Grounds"), mats.Plain, Vector3.Zero, Quaternion.Identity));
        Part(root, "Castle Town", houses.Build("Castle town"), mats.Plain, Vector3.Zero, Quaternion.Identity);
        Part(root, "Trees", trees.Build("Trees"), mats.Plain, Vector3.Zero, Quaternion.Identity);
    }

    private static void NoShadow(GameObject go) => go.GetComponent<MeshRenderer>()!.shadowCasting = false;

    /// <summary>A house: plastered walls on a stone footing, a dark timber band and a hipped roof of tiles.</summary>
    private static void House(MeshBuilder b, CourtyardOptions o, Vector3 at, float width, float depth, float height, float yaw, System.Random rng)
    {
        Quaternion r = Quaternion.Euler(0f, yaw, 0f);
        Vector3 P(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), r);
        Color plaster = Shade(o.plaster, 0.85f + 0.15f * (float)rng.NextDouble());
        b.AddBox(P(0f, 0.2f, 0f), new Vector3(width + 0.2f, 0.4f, depth + 0.2f), r, Shade(o.stone, 0.7f));
        b.AddBox(P(0f, 0.4f + height * 0.5f, 0f), new Vector3(width, height, depth), r, plaster);
        b.AddBox(P(0f, 0.4f + height - 0.15f, 0f), new Vector3(width + 0.06f, 0.3f, depth + 0.06f), r, o.timber);
        for (int i = -1; i <= 1; i += 2)
            b.AddBox(P(i * width * 0.25f, 0.4f + height * 0.45f, -depth * 0.5f - 0.02f), new Vector3(0.9f, 1.1f, 0.05f), r, Shade(o.timber, 1.3f));
        // Two roof slopes meeting at the ridge, with eaves over the walls.
        float top = 0.4f + height;
        float slope = 0.5f;
        float run = depth * 0.5f + 0.6f;
        float len = run / MathF.Cos(slope);
        foreach (float s in new[] { -1f, 1f })
        {
            Quaternion tilt = r * Quaternion.CreateFromAxisAngle(Vector3.UnitX, s * slope);
            b.AddBox(P(0f, top + run * MathF.Tan(slope) * 0.5f, s * run * 0.5f), new Vector3(width + 1.2f, 0.16f, len), tilt, Shade(o.roof, 0.9f + 0.15f * (float)rng.NextDouble()));
        }
        b.AddBox(P(0f, top + run * MathF.Tan(slope) + 0.05f, 0f), new Vector3(width + 1.3f, 0.22f, 0.3f), r, Shade(o.roof, 0.7f));
    }

    /// <summary>The castle keep: a stone base and four shrinking storeys, each with its own flared roof.</summary>
    private static void Keep(MeshBuilder b, CourtyardOptions o, Vector3 at)
    {
        b.AddBox(at + new Vector3(0f, 2f, 0f), new Vector3(16f, 4f, 14f), Shade(o.stone, 0.75f));
        float y = 4f, w = 13f, d = 11f;
        for (int storey = 0; storey < 4; storey++)
        {
            float h = 3.4f - storey * 0.3f;
            b.AddBox(at + new Vector3(0f, y + h * 0.5f, 0f), new Vector3(w, h, d), o.plaster);
            b.AddBox(at + new Vector3(0f, y + h - 0.3f, 0f), new Vector3(w + 0.1f, 0.4f, d + 0.1f), o.timber);
            b.AddBox(at + new Vector3(0f, y + h + 0.2f, 0f), new Vector3(w + 2.4f, 0.35f, d + 2.4f), o.roof);
            b.AddBox(at + new Vector3(0f, y + h + 0.6f, 0f), new Vector3(w + 0.6f, 0.5f, d + 0.6f), Shade(o.roof, 0.85f));
            y += h + 0.9f;
            w -= 2.6f;
            d -= 2.2f;
        }
        b.AddBox(at + new Vector3(0f, y + 0.4f, 0f), new Vector3(1.6f, 0.8f, 0.4f), o.gold);
    }

    /// <summary>A corner watch tower of two storeys.</summary>
    private static void Tower(MeshBuilder b, CourtyardOptions o, Vector3 at)
    {
        b.AddBox(at + new Vector3(0f, 1.5f, 0f), new Vector3(5f, 3f, 5f), Shade(o.stone, 0.75f));
        b.AddBox(at + new Vector3(0f, 4.5f, 0f), new Vector3(4.2f, 3f, 4.2f), o.plaster);
        b.AddBox(at + new Vector3(0f, 6.2f, 0f), new Vector3(6f, 0.3f, 6f), o.roof);
        b.AddBox(at + new Vector3(0f, 6.8f, 0f), new Vector3(3.4f, 1.2f, 3.4f), o.plaster);
        b.AddBox(at + new Vector3(0f, 7.6f, 0f), new Vector3(4.8f, 0.3f, 4.8f), o.roof);
        b.AddBox(at + new Vector3(0f, 8f, 0f), new Vector3(2f, 0.5f, 2f), Shade(o.roof, 0.8f));
    }

    /// <summary>A pine of stacked, flattened crowns on a leaning trunk.</summary>
    private static void Pine(MeshBuilder b, CourtyardOptions o, Vector3 at, float height, System.Random rng)
    {
        b.AddCylinder(at + new Vector3(0f, height * 0.45f, 0f), 0.14f, height * 0.9f, new Color(0.26f, 0.18f, 0.13f));
        for (int i = 0; i < 3; i++)
        {
            float y = height * (0.55f + 0.17f * i);
            float w = (2.6f - 0.6f * i) * (0.8f + 0.4f * (float)rng.NextDouble());
            Vector3 off = new(((float)rng.NextDouble() - 0.5f) * 0.6f, y, ((float)rng.NextDouble() - 0.5f) * 0.6f);
            b.AddMesh(Primitives.GetShared(PrimitiveType.Sphere), Matrix4x4.CreateScale(w, w * 0.42f, w) * Matrix4x4.CreateTranslation(at + off),
                Shade(o.foliage, 0.8f + 0.3f * (float)rng.NextDouble()));
        }
    }
}
