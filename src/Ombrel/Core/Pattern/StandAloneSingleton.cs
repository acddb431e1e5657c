using Engine;

namespace Ombrel.Pattern;

/// <summary>
/// Base of the framework's tool services: the one instance is made on first access, on a hidden scene
/// object of its own named after the class, which survives scene loads. If it is destroyed, the next
/// access makes a new one.
/// </summary>
/// <typeparam name="T">The service class itself.</typeparam>
public abstract class StandAloneSingleton<T> : Behaviour where T : Component
{
    private static T? _inst;

    /// <summary>Whether the instance is live, without making one.</summary>
    public static bool Exists => _inst.IsAlive();

    public static T Instance
    {
        get
        {
            if (_inst.IsAlive()) return _inst!;
            var go = new GameObject(typeof(T).Name);
            go.hidden = true;
            EngineObject.DontDestroyOnLoad(go);
            // The component is added while its object is inactive and stored before it wakes, so a wake
            // hook that reaches for the instance gets this one instead of starting a second creation.
            go.SetActive(false);
            _inst = go.AddComponent<T>();
            go.SetActive(true);
            return _inst;
        }
    }
}
