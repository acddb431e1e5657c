using System.Runtime.CompilerServices;

// The arena content sets the values authored on scene objects; the tests read the stage's inner state.
[assembly: InternalsVisibleTo("Content")]
[assembly: InternalsVisibleTo("Game.Tests")]
[assembly: InternalsVisibleTo("Content.Tests")]
