using Engine;

namespace Content.Figures;

/// <summary>What a hand holds. Weapons hang on the hand's "attach" bone with the blade (or arrow) along its forward axis.</summary>
public enum WeaponKind
{
    None = 0,
    Katana = 1,
    /// <summary>A short straight sword (the double-sword man carries one in each hand).</summary>
    Sword = 2,
    Bow = 3,
    Club = 4,
}

/// <summary>What the figure wears on its head.</summary>
public enum Headgear
{
    None = 0,
    /// <summary>A conical straw hat.</summary>
    Kasa = 1,
    /// <summary>A domed helmet with brim and crest.</summary>
    Helmet = 2,
    /// <summary>A hood and face mask.</summary>
    Hood = 3,
    /// <summary>A horned war helm.</summary>
    Horns = 4,
}

public enum HairStyle
{
    Topknot = 0,
    Short = 1,
    /// <summary>Long hair tied at the back.</summary>
    Long = 2,
    Bald = 3,
}

/// <summary>Clothing and gear pieces, any combination.</summary>
[Flags]
public enum FigureGear
{
    None = 0,
    /// <summary>A long skirt (hakama or robe) to the shins.</summary>
    Robe = 1,
    /// <summary>A wide bright sash with hanging ends, over the belt.</summary>
    Sash = 2,
    ShoulderPads = 4,
    /// <summary>Chest plate and skirt plates.</summary>
    Armor = 8,
    /// <summary>A quiver of arrows on the back.</summary>
    Quiver = 16,
    Headband = 32,
    /// <summary>Guards on the forearms.</summary>
    Bracers = 64,
    /// <summary>Scabbards on the hips for the swords.</summary>
    Scabbard = 128,
}

/// <summary>The colours of a figure.</summary>
public readonly record struct FigurePalette(
    Color Skin, Color Hair, Color Top, Color Bottom, Color Belt, Color Sash, Color Feet, Color Wraps, Color Armor, Color Blade, Color Hilt)
{
    public static FigurePalette Default => new(
        Skin: new Color(0.92f, 0.66f, 0.48f), Hair: new Color(0.08f, 0.07f, 0.07f),
        Top: new Color(0.55f, 0.12f, 0.10f), Bottom: new Color(0.18f, 0.14f, 0.14f),
        Belt: new Color(0.12f, 0.10f, 0.09f), Sash: new Color(0.85f, 0.66f, 0.20f),
        Feet: new Color(0.20f, 0.16f, 0.12f), Wraps: new Color(0.82f, 0.78f, 0.68f),
        Armor: new Color(0.24f, 0.22f, 0.24f), Blade: new Color(0.86f, 0.88f, 0.92f), Hilt: new Color(0.10f, 0.08f, 0.08f));
}

/// <summary>
/// The parameters of a humanoid figure: proportions, colours, gear and weapons. All sizes are relative to a
/// man of about 1.78 units; <see cref="HeightScale"/> scales the whole figure (bones included).
/// </summary>
public sealed record FigureDesign
{
    public string Name { get; init; } = "Figure";
    /// <summary>Uniform scale of the whole figure (1 = a man).</summary>
    public float HeightScale { get; init; } = 1f;
    /// <summary>Width and bulk of the body (shoulders, waist, limb thickness).</summary>
    public float Build { get; init; } = 1f;
    /// <summary>Thickness of arms and legs on top of the build.</summary>
    public float LimbThickness { get; init; } = 1f;
    public float HeadSize { get; init; } = 1f;
    /// <summary>Size of hands and feet.</summary>
    public float HandSize { get; init; } = 1f;
    public FigurePalette Palette { get; init; } = FigurePalette.Default;
    public Headgear Headgear { get; init; } = Headgear.None;
    public HairStyle Hair { get; init; } = HairStyle.Topknot;
    public FigureGear Gear { get; init; } = FigureGear.None;
    public WeaponKind RightHand { get; init; } = WeaponKind.Katana;
    public WeaponKind LeftHand { get; init; } = WeaponKind.None;
    /// <summary>Whether the weapons start in the hands (else on the hips or back).</summary>
    public bool WeaponsInHand { get; init; } = true;
}
