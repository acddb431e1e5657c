using Engine;
using Engine.Rendering;

namespace Content.Figures;

/// <summary>
/// The body of a humanoid made by <see cref="HumanoidBuilder"/>: its bones, its body renderer (the group of
/// its part renderers) and its weapons, which move between the hands and their mounts (hips or back).
/// Clip events named <see cref="DrawWeaponEvent"/> and <see cref="SheatheWeaponEvent"/> move the weapons.
/// </summary>
public sealed class Figure : Behaviour
{
    /// <summary>Clip event that puts the weapons in the hands.</summary>
    public const string DrawWeaponEvent = nameof(DrawWeapon);

    /// <summary>Clip event that puts the weapons on their mounts.</summary>
    public const string SheatheWeaponEvent = nameof(SheatheWeapon);

    /// <summary>The parameters the figure was built from.</summary>
    public FigureDesign design = new();

    /// <summary>The bones, indexed by <see cref="FigureBone"/>.</summary>
    public Transform[] bones = [];

    /// <summary>The head's "face" bone.</summary>
    public Transform? face;

    /// <summary>The group over the part renderers (bake its pose for after-images).</summary>
    public SkinnedMeshRenderer? body;

    /// <summary>The weapon objects (null for an empty hand); their forward axis runs along the blade.</summary>
    public GameObject? weaponR, weaponL;

    /// <summary>Where each weapon rests when it is not in the hand.</summary>
    public Transform? mountR, mountL;

    /// <summary>The shared material of the body parts (white; the colours are in the vertices).</summary>
    public Material? bodyMaterial;

    private bool _inHand = true;

    public Transform? Bone(FigureBone bone)
    {
        int i = (int)bone;
        return i >= 0 && i < bones.Length ? bones[i] : null;
    }

    /// <summary>Whether the weapons are in the hands.</summary>
    public bool weaponsInHand => _inHand;

    /// <summary>Moves the weapons into the hands' attach bones, or onto their mounts.</summary>
    public void SetWeaponsInHand(bool inHand)
    {
        _inHand = inHand;
        Place(weaponR, inHand ? Bone(FigureBone.Weapon) : mountR);
        Place(weaponL, inHand ? Bone(FigureBone.WeaponL) : mountL);
    }

    public void DrawWeapon() => SetWeaponsInHand(true);

    public void SheatheWeapon() => SetWeaponsInHand(false);

    private static void Place(GameObject? weapon, Transform? at)
    {
        if (!weapon.IsAlive() || !at.IsAlive()) return;
        weapon!.transform.SetParent(at, worldPositionStays: false);
        weapon.transform.localPosition = System.Numerics.Vector3.Zero;
        weapon.transform.localRotation = System.Numerics.Quaternion.Identity;
    }
}
