using Engine;

/// <summary>The decisions' battle sounds: one clip of a kind from the fighter's sound table, played at once.</summary>
public static class FighterSound
{
    /// <summary>Plays a sound of <paramref name="soundType"/> on <paramref name="agent"/>'s sound table; nothing for a fighter
    /// without one (or a kind it has no clips for).</summary>
    public static void Play(Agent1 agent, AgentSoundType soundType)
    {
        SoundComponent? sounds = agent.GetComponent<SoundComponent>();
        if (sounds.IsAlive()) sounds!.SoundMgr.PlayOneShot((int)soundType, 0f);
    }
}
