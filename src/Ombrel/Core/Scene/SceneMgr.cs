using System.Collections;
using Engine;
using Ombrel.Pattern;

namespace Ombrel.Scene;

/// <summary>How a scene load is made.</summary>
public enum LoadSceneMode
{
    /// <summary>The new scene replaces the loaded one (objects marked to survive stay).</summary>
    Single = 0,
    /// <summary>The new scene joins the loaded ones. The platform loads one scene at a time, so such a load is made single.</summary>
    Additive = 1,
}

/// <summary>
/// The one door for scene changes: asynchronous loads by build index or name, activation optionally held back
/// until <see cref="ActivateSceneOnReady"/>, progress reported once per frame, readiness at progress 0.9, and
/// a completion callback.
/// </summary>
public class SceneMgr : Singleton<SceneMgr>
{
    /// <summary>Progress at which a held load is loaded and waits for activation.</summary>
    public const float ReadyProgress = 0.9f;

    private AsyncOperation? _asyncOpt;
    private LoadSceneMode _mode = LoadSceneMode.Single;
    private bool _additiveWarned;

    /// <summary>How every load is made (set on the scene object).</summary>
    public LoadSceneMode Mode
    {
        get => _mode;
        set => _mode = value;
    }

    public void LoadScene(int sceneIdx, bool allowSceneActivation, Action<float>? onLoading, Action? onReady, Action? onCompleted)
    {
        BeginLoad();
        Started(SceneManager.LoadSceneAsync(sceneIdx), allowSceneActivation, onLoading, onReady, onCompleted);
    }

    public void LoadScene(string sceneName, bool allowSceneActivation, Action<float>? onLoading, Action? onReady, Action? onCompleted)
    {
        BeginLoad();
        Started(SceneManager.LoadSceneAsync(sceneName), allowSceneActivation, onLoading, onReady, onCompleted);
    }

    /// <summary>Progress of the most recent load; 0 before the first.</summary>
    public float SceneLoadProgress => _asyncOpt?.progress ?? 0f;

    /// <summary>The most recent load has reached 0.9; false before the first.</summary>
    public bool IsSceneReady() => _asyncOpt is not null && _asyncOpt.progress >= ReadyProgress;

    /// <summary>Lets the held scene of the most recent load activate once it is ready; otherwise nothing.</summary>
    public void ActivateSceneOnReady()
    {
        if (IsSceneReady()) _asyncOpt!.allowSceneActivation = true;
    }

    /// <summary>Only one scene is loaded at a time here, so there is never a further scene to unload.</summary>
    public void UnloadScene(int sceneIdx) => UnloadScene(SceneManager.GetSceneNameByBuildIndex(sceneIdx) ?? sceneIdx.ToString());

    public void UnloadScene(string sceneName)
    {
        Debug.LogWarning($"SceneMgr: scene \"{sceneName}\" is not loaded beside another scene; nothing to unload.");
    }

    private void BeginLoad()
    {
        Resources.UnloadUnusedAssets();
        if (_mode == LoadSceneMode.Additive && !_additiveWarned)
        {
            _additiveWarned = true;
            Debug.LogWarning("SceneMgr: additive loads are made as single loads.");
        }
    }

    private void Started(AsyncOperation? op, bool allowSceneActivation, Action<float>? onLoading, Action? onReady, Action? onCompleted)
    {
        if (op is null) return; // the platform has logged the unknown scene
        _asyncOpt = op;
        op.allowSceneActivation = allowSceneActivation;
        if (onLoading is not null) StartRoutine(Loading(op, onLoading, onReady));
        if (onCompleted is not null) op.completed += _ => onCompleted();
    }

    // Each load reports its own operation, so a later load never feeds an earlier caller's callbacks.
    private static IEnumerator Loading(AsyncOperation op, Action<float> onLoading, Action? onReady)
    {
        while (true)
        {
            if (op.progress >= ReadyProgress)
            {
                onReady?.Invoke();
                yield break;
            }
            onLoading(op.progress);
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
