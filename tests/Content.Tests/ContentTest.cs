using TestSupport;

namespace Content.Tests;

/// <summary>Base of tests that use the engine's global state (see <see cref="EngineTestBase"/>).</summary>
public abstract class ContentTest : EngineTestBase
{
}
