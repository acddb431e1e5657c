using Ombrel.Pattern;
using Ombrel.Scene;
using Ombrel.UI;

/// <summary>
/// The loading screen (UI id 5), open while a stage scene loads with its activation held back. The stage-entry
/// handler sets <see cref="tarStageIdx"/>, opens the screen and hands <see cref="OnLoading"/> and
/// <see cref="OnReady"/> to the scene loader; once the load is ready and the screen has shown it, the screen lets
/// the scene activate.
/// </summary>
public class ViewLoading : View
{
    /// <summary>Zero-based index of the stage being loaded; set before the screen opens.</summary>
    public int tarStageIdx;

    private float _sceneLoadProgress;

    public ViewLoading(UIType uiType) : base((int)uiType) { }

    public ViewLoading() : this(UIType.VIEW_LOADING) { }

    /// <summary>The load's progress as last reported: 0 to 0.9 while loading, 1 once the scene is ready.</summary>
    public float SceneLoadProgress => _sceneLoadProgress;

    public override void Open(bool asLastSibling)
    {
        base.Open(asLastSibling);
        SetRootActive(true);
        _sceneLoadProgress = 0f;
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

    /// <summary>Whether the screen has shown the whole load and the scene may activate; here as soon as the load is ready.</summary>
    protected virtual bool ShownComplete => _sceneLoadProgress >= 1f;

    public override void OnUpdate()
    {
        if (!Visible || !ShownComplete) return;
        Singleton<SceneMgr>.Instance?.ActivateSceneOnReady();
    }
}
