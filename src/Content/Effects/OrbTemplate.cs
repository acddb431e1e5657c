/*
 * Hands the asset registry a builder for the experience orb, which FeedbackContent later loads by
 * path and gives to the scene's orb manager. Build assembles a root with the Soul part and the
 * chime, then hangs the sphere and the trail under it as separate children.
 */
using System.Numerics;
using Content.Sound;
using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace Content.Effects;

/// <summary>
/// The experience orb "Prefabs/Effects/Soul": a glowing sphere whose "_TintColor" the orb manager sets, a trail
/// of light behind it, and the pick-up chime on its root.
/// </summary>
public static class OrbTemplate
{
    public const string Path = "Prefabs/Effects/Soul";

    public static void Register() => Resources.Register(Path, Build);

    public static GameObject Build()
    {
        var root = new GameObject("Soul");
        root.AddComponent<Soul>();
        AudioSource pickUp = root.AddComponent<AudioSource>();
        // The sound tables must be registered before the clip is looked up; their own Register
        // call comes first so that Build works without FeedbackContent having run.
        FightersSoundTables.Register();
        pickUp.clip = SoundLibrary.Get(FightersSoundTables.OrbPickUpSound);
        pickUp.playOnAwake = false;

        var glow = new GameObject("Mesh");
        glow.transform.SetParent(root.transform, false);
        glow.transform.localScale = new Vector3(0.26f);
        glow.AddComponent<MeshFilter>().sharedMesh = Primitives.GetShared(PrimitiveType.Sphere);
        MeshRenderer r = glow.AddComponent<MeshRenderer>();
        // The material is cached by name, so every build gets the same one and sets its tint back
        // to white.
        Material look = EffectLooks.Glow("Orb");
        look.SetColor("_TintColor", Color.white);
        r.sharedMaterial = look;
        r.shadowCasting = false;

        var trailGo = new GameObject("Trail");
        trailGo.transform.SetParent(root.transform, false);
        TrailRenderer trail = trailGo.AddComponent<TrailRenderer>();
        trail.time = 0.6f;
        trail.startWidth = 0.2f;
        trail.endWidth = 0f;
        trail.minVertexDistance = 0.04f;
        trail.endColor = new Color(1f, 1f, 1f, 0f);
        trail.sharedMaterial = EffectLooks.Glow("OrbTrail");
        return root;
    }
}
