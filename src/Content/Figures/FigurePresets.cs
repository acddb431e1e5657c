using Engine;

namespace Content.Figures;

/// <summary>The figures of the game's kinds: each with a silhouette and palette of its own.</summary>
public static class FigurePresets
{
    private static Color C(float r, float g, float b) => new(r, g, b);

    private static readonly FigurePalette Base = FigurePalette.Default;

    /// <summary>
    /// The player: dark crimson with a gold sash and headband over a black hakama, katana. The long hakama and the
    /// bare topknot give him a silhouette no enemy has (the red sword men wear helmets, shoulder plates and
    /// trousers), and the black and gold read against every stage's floor, the red hall's included.
    /// </summary>
    public static FigureDesign Player => new()
    {
        Name = "Player",
        Palette = Base with { Top = C(0.5f, 0.05f, 0.12f), Bottom = C(0.07f, 0.06f, 0.08f), Sash = C(0.98f, 0.76f, 0.2f), Belt = C(0.1f, 0.06f, 0.05f) },
        Gear = FigureGear.Robe | FigureGear.Sash | FigureGear.Headband | FigureGear.Scabbard | FigureGear.Bracers,
        Hair = HairStyle.Topknot,
        RightHand = WeaponKind.Katana,
    };

    /// <summary>Sword man in red (armoured shoulders, helmet).</summary>
    public static FigureDesign SwordmanRed => new()
    {
        Name = "SwordmanRed",
        Palette = Base with { Top = C(0.62f, 0.14f, 0.1f), Bottom = C(0.25f, 0.12f, 0.1f), Armor = C(0.3f, 0.08f, 0.07f), Sash = C(0.82f, 0.62f, 0.24f) },
        Gear = FigureGear.ShoulderPads | FigureGear.Scabbard,
        Headgear = Headgear.Helmet,
        RightHand = WeaponKind.Katana,
    };

    /// <summary>Sword man in blue.</summary>
    public static FigureDesign SwordmanBlue => SwordmanRed with
    {
        Name = "SwordmanBlue",
        Palette = Base with { Top = C(0.14f, 0.24f, 0.52f), Bottom = C(0.1f, 0.12f, 0.24f), Armor = C(0.1f, 0.13f, 0.28f), Sash = C(0.75f, 0.72f, 0.68f) },
    };

    /// <summary>Peasant in earth brown: rough proportions, straw hat, club.</summary>
    public static FigureDesign PeasantBrown => new()
    {
        Name = "PeasantBrown",
        Build = 1.08f, LimbThickness = 1.1f, HeadSize = 1.08f, HandSize = 1.2f,
        Palette = Base with { Top = C(0.45f, 0.32f, 0.2f), Bottom = C(0.32f, 0.25f, 0.17f), Belt = C(0.55f, 0.5f, 0.38f), Skin = C(0.78f, 0.58f, 0.42f), Feet = C(0.5f, 0.42f, 0.28f) },
        Headgear = Headgear.Kasa, Hair = HairStyle.Short,
        RightHand = WeaponKind.Club,
    };

    /// <summary>Peasant in earth green-grey.</summary>
    public static FigureDesign PeasantOlive => PeasantBrown with
    {
        Name = "PeasantOlive",
        Build = 0.96f,
        Palette = Base with { Top = C(0.36f, 0.38f, 0.26f), Bottom = C(0.3f, 0.28f, 0.2f), Belt = C(0.25f, 0.2f, 0.14f), Skin = C(0.8f, 0.6f, 0.44f), Feet = C(0.5f, 0.42f, 0.28f) },
        Headgear = Headgear.None, Gear = FigureGear.Headband,
        RightHand = WeaponKind.Katana,
    };

    /// <summary>The double-sword man: a blade in each hand.</summary>
    public static FigureDesign DoubleSwordman => new()
    {
        Name = "DoubleSwordman",
        Build = 1.04f,
        Palette = Base with { Top = C(0.2f, 0.2f, 0.22f), Bottom = C(0.3f, 0.12f, 0.12f), Sash = C(0.7f, 0.1f, 0.1f), Armor = C(0.35f, 0.33f, 0.3f) },
        Gear = FigureGear.Sash | FigureGear.Bracers | FigureGear.Scabbard,
        Hair = HairStyle.Long,
        RightHand = WeaponKind.Sword, LeftHand = WeaponKind.Sword,
    };

    /// <summary>The archer: bow and quiver, hat.</summary>
    public static FigureDesign Archer => new()
    {
        Name = "Archer",
        Build = 0.95f,
        Palette = Base with { Top = C(0.3f, 0.36f, 0.2f), Bottom = C(0.24f, 0.22f, 0.16f), Belt = C(0.4f, 0.26f, 0.14f) },
        Gear = FigureGear.Quiver | FigureGear.Bracers,
        Headgear = Headgear.Kasa,
        LeftHand = WeaponKind.Bow, RightHand = WeaponKind.None,
    };

    /// <summary>The ninja: dark and slim, hooded.</summary>
    public static FigureDesign Ninja => new()
    {
        Name = "Ninja",
        Build = 0.88f, LimbThickness = 0.92f,
        Palette = Base with { Top = C(0.08f, 0.08f, 0.1f), Bottom = C(0.07f, 0.07f, 0.09f), Belt = C(0.3f, 0.05f, 0.06f), Wraps = C(0.12f, 0.12f, 0.14f), Feet = C(0.05f, 0.05f, 0.06f) },
        Headgear = Headgear.Hood, Gear = FigureGear.Bracers,
        RightHand = WeaponKind.Sword,
    };

    /// <summary>The mini boss: broad and armoured, horned helm.</summary>
    public static FigureDesign MiniBoss => new()
    {
        Name = "MiniBoss",
        HeightScale = 1.12f, Build = 1.3f, LimbThickness = 1.15f,
        Palette = Base with { Top = C(0.2f, 0.16f, 0.14f), Bottom = C(0.16f, 0.12f, 0.1f), Armor = C(0.18f, 0.18f, 0.2f), Sash = C(0.75f, 0.55f, 0.2f) },
        Gear = FigureGear.Armor | FigureGear.ShoulderPads | FigureGear.Bracers,
        Headgear = Headgear.Horns,
        RightHand = WeaponKind.Katana,
    };

    /// <summary>The boss Orochi: far larger than a man.</summary>
    public static FigureDesign BossOrochi => new()
    {
        Name = "BossOrochi",
        HeightScale = 1.7f, Build = 1.35f, LimbThickness = 1.2f, HeadSize = 1.1f,
        Palette = Base with { Top = C(0.22f, 0.1f, 0.28f), Bottom = C(0.12f, 0.06f, 0.14f), Armor = C(0.1f, 0.1f, 0.12f), Skin = C(0.62f, 0.56f, 0.6f), Sash = C(0.8f, 0.2f, 0.15f) },
        Gear = FigureGear.Armor | FigureGear.ShoulderPads | FigureGear.Robe,
        Headgear = Headgear.Horns, Hair = HairStyle.Long,
        RightHand = WeaponKind.Katana,
    };

    /// <summary>The Ravok swordsman in white.</summary>
    public static FigureDesign Ravok => new()
    {
        Name = "Ravok",
        Palette = Base with { Top = C(0.9f, 0.9f, 0.88f), Bottom = C(0.78f, 0.78f, 0.8f), Belt = C(0.15f, 0.15f, 0.18f), Sash = C(0.3f, 0.3f, 0.36f), Hair = C(0.85f, 0.85f, 0.88f) },
        Gear = FigureGear.Robe | FigureGear.Scabbard,
        Hair = HairStyle.Long,
        RightHand = WeaponKind.Katana,
    };

    /// <summary>The ally in green.</summary>
    public static FigureDesign Buddy => new()
    {
        Name = "Buddy",
        Palette = Base with { Top = C(0.18f, 0.42f, 0.22f), Bottom = C(0.12f, 0.2f, 0.14f), Sash = C(0.7f, 0.66f, 0.4f) },
        Gear = FigureGear.Headband | FigureGear.Scabbard,
        RightHand = WeaponKind.Katana,
    };
}
