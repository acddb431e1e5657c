namespace Engine;

public static partial class Runtime
{
    // Each platform area that keeps per-run state clears it here.
    static partial void ResetSubsystems()
    {
        Engine.Input.Input.Reset();
    }
}
