using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Ombrel.Pattern;
using Ombrel.Scene;
using Ombrel.UI;

/// <summary>
/// The loading screen (UI id 5), open while a stage scene loads with its activation held back. It types the
/// stage's story (0.15 s a character after 0.5 s), shows a random tip, and moves its bar towards the slower of
/// the load and the typing, easing at 0.4 of the gap a second. Once the bar passes 0.99 it shows "100%" and lets
/// the held scene activate.
/// </summary>
public class ViewLoading : View
{
    /// <summary>Zero-based index of the stage being loaded; set before the screen opens.</summary>
    public int tarStageIdx;

    private Text? _story, _tip, _percent;
    private Slider? _slider;
    private float _curProgress;
    private float _sceneLoadProgress;
    private readonly float _progressSliderSpeed = 0.4f;
    private readonly float _oneWordTime = 0.15f;
    private float _storyDisplayElapseTime;
    private float _storyDisplayTotalTime;

    public ViewLoading(UIType uiType) : base((int)uiType) { }

    public ViewLoading() : this(UIType.VIEW_LOADING) { }

    /// <summary>The load's progress as last reported: 0 to 0.9 while loading, 1 once the scene is ready.</summary>
    public float SceneLoadProgress => _sceneLoadProgress;

    /// <summary>The bar's value.</summary>
    public float CurProgress => _curProgress;

    public string PercentText => _percent.IsAlive() ? _percent!.text : "";
    public Text? StoryText => _story;
    public float StoryDisplayTotalTime => _storyDisplayTotalTime;

    public override void Init()
    {
        base.Init();
        _story = Find("Story/Words")?.GetComponent<Text>();
        _tip = Find("Tip")?.GetComponent<Text>();
        _percent = Find("Percent")?.GetComponent<Text>();
        _slider = Find("ProgressBackground")?.GetComponent<Slider>();
    }

    public override void Open(bool asLastSibling)
    {
        base.Open(asLastSibling);
        _curProgress = 0f;
        if (!UIRoot.IsAlive()) return;
        SetRootActive(true);
        if (_slider.IsAlive()) _slider!.value = 0f;
        if (_percent.IsAlive()) _percent!.text = "0%";
        string story = "";
        if (AssetDataMgr.Instance?.Get(AssetDataType.STORY) is AssetStory stories) story = stories.GetStageStory(tarStageIdx).Replace("\\n", "\n");
        _storyDisplayTotalTime = story.Length * _oneWordTime;
        _storyDisplayElapseTime = 0f;
        if (_story.IsAlive())
        {
            Text text = _story!;
            Tweens.Kill(text);
            text.text = "";
            text.TweenText(story, _storyDisplayTotalTime, richTextEnabled: true).SetEase(Ease.Linear).SetDelay(0.5f).SetTarget(text);
        }
        if (_tip.IsAlive() && AssetDataMgr.Instance?.Get(AssetDataType.TIP) is AssetTip tips) _tip!.text = tips.Get();
    }

    public override void Close()
    {
        base.Close();
        SetRootActive(false);
    }

    /// <summary>Stores the reported progress (called by the scene loader every frame until the load is ready).</summary>
    public virtual void OnLoading(float sceneLoadProgress) => _sceneLoadProgress = sceneLoadProgress;

    /// <summary>The scene is loaded up to its activation.</summary>
    public virtual void OnReady() => _sceneLoadProgress = 1f;

    /// <summary>The percent shown for a bar value: its hundredths cut to a whole number.</summary>
    public static string PercentOf(float progress) => ((int)(progress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Whether <paramref name="text"/> already reads as <see cref="PercentOf"/> gives for <paramref name="progress"/>.</summary>
    public static bool ShowsPercent(string? text, float progress)
    {
        Span<char> digits = stackalloc char[16];
        if (text is null || !((int)(progress * 100f)).TryFormat(digits, out int n, default, CultureInfo.InvariantCulture)) return false;
        return text.Length == n + 1 && text[n] == '%' && text.AsSpan(0, n).SequenceEqual(digits[..n]);
    }

    public override void OnUpdate()
    {
        float dt = Time.deltaTime;
        _storyDisplayElapseTime += dt;
        float target = _storyDisplayTotalTime > 0f ? MathF.Min(_sceneLoadProgress, _storyDisplayElapseTime / _storyDisplayTotalTime) : _sceneLoadProgress;
        _curProgress += (target - _curProgress) * MathF.Min(1f, dt * _progressSliderSpeed);
        // Every frame, open or not: the text is built only when the percent it shows changes.
        if (_percent.IsAlive() && !ShowsPercent(_percent!.text, _curProgress)) _percent.text = PercentOf(_curProgress);
        if (_slider.IsAlive()) _slider!.value = _curProgress;
        if (_curProgress > 0.99f)
        {
            if (_slider.IsAlive()) _slider!.value = 1f;
            if (_percent.IsAlive()) _percent!.text = "100%";
            Singleton<SceneMgr>.Instance?.ActivateSceneOnReady();
        }
    }
}
