namespace Engine;

public static partial class Runtime
{
    /// <summary>The pointer's UI events: hits, enter and exit, press, release, click, drags and the wheel.</summary>
    static partial void ProcessPointerEvents() => Engine.UI.UISystem.ProcessPointer();

    /// <summary>Canvas placement, cross-fades, control looks, layout groups and mesh rebuilds.</summary>
    static partial void UpdateUILayout() => Engine.UI.UISystem.UpdateLayoutAndMeshes();

    static partial void ResetUI() => Engine.UI.UISystem.Reset();
}
