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

    /// <summary>
    /// The data registry, the saved record, the items, the skills, the scene loader and the user interface's root,
    /// each only when none is registered. They sit on one object that survives the scene loads (listed on its
    /// <see cref="Main"/>), so the next scene finds them.
    /// </summary>
    /// <remarks>The first scene asks for the splash (<paramref name="openSplash"/>); an arena started on its own has
    /// no splash and opens its in-fight display at once.</remarks>
    public static void EnsureGlobalManagers(bool openSplash = false)
    {
        GameObject? services = null;
        GameObject Services()
        {
            if (services is not null) return services;
            services = new GameObject("Global Services");
            services.AddComponent<Main>().globalObjects.Add(services);
            return services;
        }
        if (Singleton<AssetDataMgr>.Instance is null) Data.GameData.CreateAssetDataMgr(Services().transform);
        if (Singleton<PersistentDataMgr>.Instance is null) Data.NewGame.Fill(Services().AddComponent<PersistentDataMgr>().Data);
        if (Singleton<ItemMgr>.Instance is null) Services().AddComponent<ItemMgr>();
        if (Singleton<SkillMgr>.Instance is null) Services().AddComponent<SkillMgr>();
        if (Singleton<Ombrel.Scene.SceneMgr>.Instance is null) Services().AddComponent<Ombrel.Scene.SceneMgr>();
        if (Singleton<UIFacadeComponent>.Instance is null) UI.UIRoot.Build(Services().transform, openSplash);
    }
}
