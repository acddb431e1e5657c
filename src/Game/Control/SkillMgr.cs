using Ombrel.UI;
using Engine;
using Ombrel.Pattern;

/// <summary>The scene's skill manager. Here: experience, kept in the saved record.</summary>
public class SkillMgr : Singleton<SkillMgr>
{
    /// <summary>The saved record's experience; 0 without a record manager.</summary>
    public int Exp => Singleton<PersistentDataMgr>.Instance?.Data.exp ?? 0;

    /// <summary>Adds <paramref name="val"/> to the saved experience (never below 0) and marks the record changed; a
    /// gain makes the in-fight display's experience blink. 0 does nothing.</summary>
    public void AddExp(int val)
    {
        if (val == 0) return;
        PersistentDataMgr? mgr = Singleton<PersistentDataMgr>.Instance;
        if (mgr is null)
        {
            Debug.LogError("SkillMgr.AddExp: no saved-record manager in the scene; the experience is not kept.");
            return;
        }
        long total = (long)mgr.Data.exp + val;
        mgr.Data.exp = (int)Math.Clamp(total, 0, int.MaxValue);
        mgr.Dirty = true;
        if (val > 0 && View.Get((int)UIType.VIEW_ARENA) is ViewArena view) view.ExpBlink();
    }
}
