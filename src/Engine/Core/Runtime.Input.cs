/*
 * Starts each frame's input from Tick, before physics steps and Update hooks.
 */
namespace Engine;

public static partial class Runtime
{
    static partial void BeginInput() => Engine.Input.Input.BeginFrame();
}
