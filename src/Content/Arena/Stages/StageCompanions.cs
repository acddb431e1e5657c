using Engine;
using Ombrel.Pattern;

namespace Content.Arena;

/// <summary>
/// The scene-wide helpers every arena carries beside its stage flow, and the game's global managers for an
/// arena started on its own (a scripted run, a test): those normally come from the first scene and survive
/// the loads, and are only added here when none is registered.
/// </summary>
internal static class StageCompanions
{
    /// <summary>The arena's own helpers, on the stage manager's object: the manager of flying arrows and the fight's
    /// feedback (particles, decals, severed bodies, experience orbs).</summary>
    public static void Add(GameObject host)
    {
        host.AddComponent<ArrowMgr>();
        Effects.FeedbackContent.AddSceneManagers(host);
    }

    /// <summary>The data registry, the saved record, the items and the skills, each only when the scene has none.</summary>
    public static void EnsureGlobalManagers()
    {
        GameObject? services = null;
        GameObject Services() => services ??= new GameObject("Stage Services");
        if (Singleton<AssetDataMgr>.Instance is null) Data.GameData.CreateAssetDataMgr(Services().transform);
        if (Singleton<PersistentDataMgr>.Instance is null) Data.NewGame.Fill(Services().AddComponent<PersistentDataMgr>().Data);
        if (Singleton<ItemMgr>.Instance is null) Services().AddComponent<ItemMgr>();
        if (Singleton<SkillMgr>.Instance is null) Services().AddComponent<SkillMgr>();
    }
}
