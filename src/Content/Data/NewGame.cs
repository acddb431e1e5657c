namespace Content.Data;

/// <summary>
/// What a new game starts with beyond the empty record: every combo skill of the player listed, so that each can be
/// learned, with Raise Wave (opened by X) and Cloud Cut (opened by O) already at their first level, so that both attack
/// buttons start a combo.
/// </summary>
public static class NewGame
{
    public static readonly (ComboType combo, int level)[] Skills =
    [
        (ComboType.RAISE_WAVE, 3),
        (ComboType.HALF_MOON, 0),
        (ComboType.CLOUD_CUT, 3),
        (ComboType.WALKING_DEATH, 0),
        (ComboType.CRASH_GENERAL, 0),
        (ComboType.FLYING_DRAGON, 0),
    ];

    /// <summary>Gives a record without skills the new game's skills; a record that lists any is left alone.</summary>
    public static void Fill(PlayerPersistentData record)
    {
        if (record.skills is { Count: > 0 }) return;
        record.skills ??= new();
        foreach ((ComboType combo, int level) in Skills) record.skills.Add(new PlayerComboData { comboType = combo, level = level });
    }
}
