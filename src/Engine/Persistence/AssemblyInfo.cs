using System.Runtime.CompilerServices;

// The persistence tests drive the write-fault hook of AtomicFile.
[assembly: InternalsVisibleTo("Engine.Tests")]
