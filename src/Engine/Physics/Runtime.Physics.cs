/*
 * Forwards the runtime's physics step and reset hooks to the physics world and settings.
 */
namespace Engine;

public static partial class Runtime
{
    static partial void PhysicsStep(float step) => Physics.PhysicsWorld.Step(step);

    static partial void ResetPhysics()
    {
        Physics.PhysicsWorld.Reset();
        Physics.Physics.ResetSettings();
        Physics.Physics2D.ResetSettings();
    }
}
