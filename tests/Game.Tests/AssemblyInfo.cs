[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Content.Tests")]
