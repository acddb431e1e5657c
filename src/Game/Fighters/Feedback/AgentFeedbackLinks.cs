using Engine;

/// <summary>
/// The fighter's feedback siblings, found on its scene object. The fighter component exposes the same
/// properties once it looks them up itself when it wakes; its own properties then take precedence.
/// </summary>
public static class AgentFeedbackLinks
{
    extension(Agent1 agent)
    {
        /// <summary>The fighter's sound table.</summary>
        public SoundComponent? SoundComponent => agent.GetComponent<SoundComponent>();

        /// <summary>The player's sword trails.</summary>
        public PlayerSwordTrailMgr? PlayerSwordTrailMgr => agent.GetComponent<PlayerSwordTrailMgr>();
    }
}
