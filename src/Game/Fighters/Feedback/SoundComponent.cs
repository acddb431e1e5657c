using Engine;
using Engine.Audio;
using Ombrel.Audio;

/// <summary>One row of a fighter's sound table: a kind of sound and its clips.</summary>
[Serializable]
public class SoundData
{
    public AgentSoundType soundType;
    public AudioClip[] clips = [];
}

/// <summary>A fighter's sound table over the framework audio manager: clips by kind, played on the fighter's audio source.</summary>
[Serializable]
public class SoundMgr1 : AudioMgr
{
    /// <summary>The rows, set on the fighter's template.</summary>
    public List<SoundData> sounds = new();

    [NonSerialized] private bool _filled;

    /// <summary>The audio source becomes the table's, and every clip of every row is added under the row's kind
    /// (rows and clips in order; rows of one kind pool their clips). A second call only changes the source.</summary>
    public void Init(AudioSource? source)
    {
        audioSource = source;
        if (_filled) return;
        _filled = true;
        foreach (SoundData row in sounds)
        {
            if (row?.clips is null) continue;
            foreach (AudioClip clip in row.clips)
                if (clip.IsAlive()) Add((int)row.soundType, clip);
        }
    }

    /// <summary>The source the sounds play on.</summary>
    public AudioSource? Source => audioSource;

    /// <summary>One random clip of the kind as a one-shot after <paramref name="delay"/> seconds; nothing for a kind without clips.</summary>
    public void Play(AgentSoundType soundType, float delay = 0f) => PlayOneShot((int)soundType, delay);
}

/// <summary>The fighter's sound table on its scene object; filled when the fighter wakes, with the fighter's audio source.</summary>
public class SoundComponent : Behaviour
{
    private Agent1? _agent;
    [SerializeField] private SoundMgr1 _soundMgr = new();

    /// <summary>The fighter's sound table.</summary>
    public SoundMgr1 SoundMgr => _soundMgr;

    public override void Awake()
    {
        _agent = GetComponent<Agent1>();
        // The fighter component wakes first on a template made in order; the source is taken directly otherwise.
        AudioSource? source = _agent.IsAlive() && _agent!.AudioSource.IsAlive() ? _agent.AudioSource : GetComponent<AudioSource>();
        _soundMgr ??= new SoundMgr1();
        _soundMgr.Init(source);
    }
}
