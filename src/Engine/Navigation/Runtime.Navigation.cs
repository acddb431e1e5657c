/*
 * Implements the runtime's navigation reset by passing it on to NavMesh.
 */
namespace Engine;

public static partial class Runtime
{
    static partial void ResetNavigation() => Navigation.NavMesh.Reset();
}
