using System.Collections;
using Engine;
using Engine.Audio;
using Ombrel.Pattern;
using Ombrel.Utilities;

/// <summary>Refills the player's health at a fixed rate with the restoration sound, then pauses before it is done.</summary>
public class RestoreHealth : Drama
{
    private AudioSource? _audioSource;
    /// <summary>Health points per second.</summary>
    [SerializeField] internal float _restoreSpeed = 20f;
    /// <summary>Seconds of pause once the health is full.</summary>
    [SerializeField] internal float _delayBeforeEnd = 3f;
    private Agent1? _player;
    private StepRoutine? _sound;

    public override void Awake()
    {
        _audioSource = GetComponent<AudioSource>();
    }

    public override void StartDrama()
    {
        GameObject? go = GameObject.FindWithTag("Player");
        _player = go.IsAlive() ? go!.GetComponent<Agent1>() : null;
        if (!_audioSource.IsAlive()) Debug.LogWarning($"RestoreHealth '{name}' has no audio source; it heals in silence.", this);
        Status = DramaStatus.RUNNING;
        StartRoutine(RestoreHealthImpl());
    }

    private IEnumerator RestoreHealthImpl()
    {
        if (!_player.IsAlive())
        {
            Debug.LogWarning($"RestoreHealth '{name}': there is no player to heal.", this);
        }
        else
        {
            BlackBoard1 bb = _player!.BlackBoard;
            while (bb.health < bb.maxHealth)
            {
                bb.health += _restoreSpeed * Time.deltaTime;
                PlaySound();
                yield return WaitForEndOfFrame.Instance;
            }
            if (bb.health > bb.maxHealth) bb.health = bb.maxHealth;
        }
        yield return new WaitForSeconds(_delayBeforeEnd);
        Status = DramaStatus.DONE;
    }

    /// <summary>
    /// Cross-fades to the restoration sound when it is not already under way. Started afresh every frame, a
    /// cross-fade with no fade times stops the sound and starts it again, so nothing but its first frame would
    /// ever be heard.
    /// </summary>
    private void PlaySound()
    {
        if (!_audioSource.IsAlive()) return;
        if (_sound is { IsRunning: true } || _audioSource!.isPlaying) return;
        _sound = StandAloneSingleton<AudioTools>.Instance.PlayCross(_audioSource, _audioSource.clip, 0f, 0f);
    }
}
