using Engine;
using Ombrel.Pattern;

/// <summary>
/// Plays a queue of lines by several speakers one after another: once told to <see cref="Run"/>, each line
/// starts in the first frame after the previous line's bubble closed. A line whose speaker is already speaking
/// is dropped.
/// </summary>
public class ChatMgr : Singleton<ChatMgr>
{
    public struct SpeakerWords
    {
        public SpeakSource speakSrc;
        public float delay;
        public string words;
        public float wordsLife;
    }

    private readonly Queue<SpeakerWords> _allWords = new();
    private bool _oneWordsDone;
    private readonly Action _onOneWordsDone;

    public ChatMgr() => _onOneWordsDone = () => _oneWordsDone = true;

    /// <summary>Lines waiting to be said.</summary>
    internal int QueuedCount => _allWords.Count;

    public void Add(SpeakSource speaker, string words, float wordsLife, float delay)
    {
        _allWords.Enqueue(new SpeakerWords { speakSrc = speaker, words = words, wordsLife = wordsLife, delay = delay });
    }

    /// <summary>Lets the queue play.</summary>
    public void Run() => _oneWordsDone = true;

    public override void Update()
    {
        while (_allWords.Count > 0 && _oneWordsDone)
        {
            SpeakerWords w = _allWords.Dequeue();
            if (!w.speakSrc.IsAlive() || w.speakSrc.Speaking) continue;
            _oneWordsDone = false;
            w.speakSrc.Say(w.words, w.wordsLife, w.delay, _onOneWordsDone);
        }
    }
}
