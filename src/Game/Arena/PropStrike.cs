using System.Numerics;
using Engine;

/// <summary>The tests by which the arena's props react to the player's sword.</summary>
internal static class PropStrike
{
    /// <summary>The player is in an attack motion and faces the prop within 90° (no test of the attack's hit time).</summary>
    public static bool Struck(Agent1 player, Vector3 propPos)
    {
        if (player.BlackBoard.motionType != MotionType.ATTACK) return false;
        return Vector3.Angle(player.Forward, propPos - player.Position) <= 90f;
    }

    /// <summary>The prop lies within the player's weapon reach.</summary>
    public static bool InReach(Agent1 player, Vector3 propPos) => Vector3.Distance(player.Position, propPos) <= player.BlackBoard.weaponRange;

    /// <summary>The fighter of the scene object tagged "Player", or null.</summary>
    public static Agent1? FindPlayer()
    {
        GameObject? go = GameObject.FindWithTag("Player");
        return go.IsAlive() ? go!.GetComponent<Agent1>() : null;
    }

    /// <summary>A used prop leaves the stage's list of props the player can strike.</summary>
    public static void Unlist(Transform prop) => Ombrel.Pattern.Singleton<RoundMgr>.Instance?.interactableObjs.Remove(prop);
}
