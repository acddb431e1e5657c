using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The speech bubble of a fighter or a cut-scene actor: one bubble object, one line at a time, shown after an
/// optional delay for a given time, floating at a fixed offset from the speaker. Its clock is the game clock
/// (scaled time since the game started), so a paused game holds both the delay and the line.
/// </summary>
public class SpeakSource : Behaviour
{
    public const string DefaultTextPath = "Bubble/Words/Text";

    /// <summary>The bubble template (set on the scene object).</summary>
    [SerializeField] internal GameObject? _chatPrefab;
    /// <summary>Path of the bubble's text element inside the template.</summary>
    [SerializeField] internal string _textPathInPrefab = DefaultTextPath;
    /// <summary>Bubble position relative to the speaker's position.</summary>
    [SerializeField] internal Vector3 _displayOffset;

    private GameObject? _chatObj;
    private Text? _words;
    private bool _bubbleMade;

    /// <summary>A line is on show.</summary>
    public bool Speaking { get; private set; }

    /// <summary>The bubble instance, once made (the component's start, or its first line).</summary>
    internal GameObject? ChatObj => _chatObj;

    /// <summary>The text the bubble shows, or null without a bubble.</summary>
    internal string? ShownText => _words.IsAlive() ? _words!.text : null;

    public override void Start() => MakeBubble();

    /// <summary>
    /// Shows <paramref name="words"/> for <paramref name="wordsLife"/> seconds after <paramref name="delay"/>
    /// seconds, then calls <paramref name="onFinish"/> when set. While a line is on show the call does nothing
    /// (the line is dropped and <paramref name="onFinish"/> never runs). With delay 0 the line shows at once.
    /// </summary>
    public void Say(string words, float wordsLife, float delay, Action? onFinish)
    {
        if (Speaking) return;
        StartRoutine(SayImpl(words, wordsLife, delay, onFinish));
    }

    private IEnumerator SayImpl(string words, float wordsLife, float delay, Action? onFinish)
    {
        float start = Time.time + delay;
        while (start > Time.time) yield return WaitForEndOfFrame.Instance;

        MakeBubble();
        Speaking = true;
        if (_words.IsAlive()) _words!.text = words;
        FollowSpeaker();
        if (_chatObj.IsAlive()) _chatObj!.SetActive(true);
        float end = Time.time + wordsLife;
        while (end > Time.time) yield return WaitForEndOfFrame.Instance;

        Speaking = false;
        if (_chatObj.IsAlive()) _chatObj!.SetActive(false);
        onFinish?.Invoke();
    }

    public override void LateUpdate()
    {
        if (Speaking) FollowSpeaker();
    }

    /// <summary>
    /// A speaker switched off or removed in mid-line stops its routine with it; the bubble, which has no parent,
    /// would stay on screen and the speaker would count as speaking for ever. Close the line instead.
    /// </summary>
    public override void OnDisable()
    {
        Speaking = false;
        if (_chatObj.IsAlive()) _chatObj!.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (_chatObj.IsAlive()) Destroy(_chatObj!);
    }

    private void FollowSpeaker()
    {
        if (_chatObj.IsAlive()) _chatObj!.transform.position = transform.position + _displayOffset;
    }

    /// <summary>Makes the bubble instance once: a parentless copy of the template, switched off, with its text element.</summary>
    private void MakeBubble()
    {
        if (_bubbleMade) return;
        _bubbleMade = true;
        if (!_chatPrefab.IsAlive())
        {
            Debug.LogWarning($"SpeakSource on '{name}' has no bubble template; its lines are not shown.", this);
            return;
        }
        _chatObj = Instantiate(_chatPrefab!);
        Transform? textTrans = _chatObj.transform.Find(_textPathInPrefab);
        _words = textTrans.IsAlive() ? textTrans!.gameObject.GetComponent<Text>() : null;
        if (!_words.IsAlive()) Debug.LogWarning($"SpeakSource on '{name}': the bubble has no text at '{_textPathInPrefab}'.", this);
        _chatObj.SetActive(false);
    }
}
