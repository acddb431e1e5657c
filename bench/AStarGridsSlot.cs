using Ombrel.Collection;

namespace Bench;

public sealed partial class GridGraph
{
    // The framework's open list finds the cell by the slot it keeps.
    public sealed partial class Cell : IHeapSlot
    {
        public int HeapSlot { get; set; }
    }
}
