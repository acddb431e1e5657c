using Ombrel.AI.SEARCH;
using Ombrel.Collection;

namespace Bench;

public sealed partial class GridGraph
{
    // The framework's open list finds the cell by the slot it keeps, and its search tells stale state by the
    // stamp, as the plain searches do by their visit numbers.
    public sealed partial class Cell : IHeapSlot, IAStarStamped
    {
        public int HeapSlot { get; set; }
        public int SearchStamp { get; set; }
    }
}
