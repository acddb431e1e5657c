using Engine;

namespace Ombrel.Pattern;

/// <summary>
/// Base of the managers that sit on scene objects. The instance registers itself when its component wakes;
/// nothing is ever made on demand. A later instance replaces an earlier one as <see cref="Instance"/>.
/// </summary>
/// <typeparam name="T">The manager class itself.</typeparam>
public abstract class Singleton<T> : Behaviour where T : Component
{
    private static T? _instance;

    /// <summary>The registered instance; null before one wakes or once the registered one is destroyed.</summary>
    public static T? Instance
    {
        get => _instance.IsAlive() ? _instance : null;
        private set => _instance = value;
    }

    /// <summary>Registers this object as the instance. Overrides must call this first.</summary>
    public override void Awake()
    {
        Instance = this as T;
    }
}
