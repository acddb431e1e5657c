using System.Numerics;
using Ombrel.Pattern;

/// <summary>
/// The scene's experience orbs: a kill by the player releases orbs that share the victim's experience and fly to
/// the player. The orbs, their paths and their grant come with the orb content; until then a kill releases none.
/// </summary>
public class SoulAttachMgr : Singleton<SoulAttachMgr>
{
    /// <summary>Spawns <paramref name="count"/> orbs at <paramref name="pos"/> after <paramref name="delay"/> seconds, sharing
    /// <paramref name="totalExp"/>, aimed at <paramref name="target"/>'s position + <paramref name="targetPosOffset"/>.</summary>
    public virtual void GenerateSouls(Agent1? target, Vector3 targetPosOffset, int totalExp, int count, Vector3 pos, float delay) { }
}
