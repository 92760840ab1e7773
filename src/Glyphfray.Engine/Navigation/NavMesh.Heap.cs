namespace Glyphfray.Engine.Navigation;

// The open list of the searches: a binary heap of cells by total cost (ties: nearer the goal
// first, which keeps A* from fanning out over open floor), holding each cell once. A cell
// found again by a cheaper way moves up in place, so a search never pops stale entries and
// the heap never holds more than every cell.
public sealed partial class NavMesh
{
    private HeapEntry[] heap = Array.Empty<HeapEntry>();
    private int heapCount;

    private void PrepareHeap()
    {
        heap = new HeapEntry[Math.Max(1, nodeCount)];
        heapCount = 0;
    }

    private void Insert(int cell, float total, float estimate) =>
        SiftUp(heapCount++, new HeapEntry(total, estimate, cell));

    /// <summary>Lowers the cost of a cell already in the heap (its estimate stays).</summary>
    private void Improve(int cell, float cost)
    {
        var slot = search[cell].Slot;
        var entry = heap[slot];
        SiftUp(slot, new HeapEntry(cost + entry.Estimate, entry.Estimate, cell));
    }

    private int Pop()
    {
        var top = heap[0].Cell;
        var last = --heapCount;
        if (last > 0)
        {
            SiftDown(heap[last], last);
        }

        return top;
    }

    private void SiftUp(int i, HeapEntry entry)
    {
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (!heap[parent].After(entry))
            {
                break;
            }

            Put(i, heap[parent]);
            i = parent;
        }

        Put(i, entry);
    }

    private void SiftDown(HeapEntry entry, int count)
    {
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= count)
            {
                break;
            }

            if (child + 1 < count && heap[child].After(heap[child + 1]))
            {
                child++;
            }

            if (!entry.After(heap[child]))
            {
                break;
            }

            Put(i, heap[child]);
            i = child;
        }

        Put(i, entry);
    }

    private void Put(int i, HeapEntry entry)
    {
        heap[i] = entry;
        // Where a cell sits in the heap is meaningful while it is open in this search.
        search[entry.Cell].Slot = i;
    }

    private readonly record struct HeapEntry(float Total, float Estimate, int Cell)
    {
        public bool After(HeapEntry other) => Total > other.Total || (Total == other.Total && Estimate > other.Estimate);
    }
}
