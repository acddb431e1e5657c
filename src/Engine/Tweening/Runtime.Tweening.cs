using Engine.Tweening;

namespace Engine;

public static partial class Runtime
{
    /// <summary>Advances every playing tween by its time step (game or unscaled time).</summary>
    static partial void UpdateTweens() => TweenManager.Update();

    /// <summary>Drops every tween (no callbacks) and restores the library's defaults.</summary>
    static partial void ResetTweens() => Tweens.Reset();
}
