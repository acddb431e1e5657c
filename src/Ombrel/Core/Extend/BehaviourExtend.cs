using Engine;

namespace Ombrel.Extend;

public static class BehaviourExtend
{
    /// <summary>The behaviour is enabled and its object is active in the hierarchy.</summary>
    public static bool IsActive(this Behaviour behavior) => behavior.enabled && behavior.gameObject.activeInHierarchy;
}
