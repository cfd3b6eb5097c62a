/*
 * Checks the draw queue's sort by comparing it with a plain LINQ ordering and with a small
 * hand-ordered list. Items go in through Add, Sort arranges them, and KindAt and IndexAt then read
 * them back by position, so reading comes after sorting.
 */
using Countfall.Engine.Raylib;

namespace Countfall.Tests;

public sealed class DrawQueueTests
{
    [Fact]
    public void Items_come_out_by_order_then_kind_then_index()
    {
        var random = new Random(7);
        // These entries sit at the edges: the lowest and highest order, kinds 0 and 15, and the
        // largest index, 2^28 - 1. Orders below zero must still come before zero, and a full index
        // must not spill into the kind or order.
        var items = new List<(int Order, int Kind, int Index)>
        {
            (int.MinValue, 15, 0),
            (int.MaxValue, 0, 0),
            (0, 15, (1 << 28) - 1),
            (0, 0, (1 << 28) - 1),
            (-1, 3, 5),
            (-1, 3, 4),
        };
        for (int i = 0; i < 1000; i++)
        {
            items.Add((random.Next(-50, 50), random.Next(0, 16), random.Next(0, 1 << 28)));
        }

        var queue = new DrawQueue();
        for (int round = 0; round < 2; round++)
        {
            // A second round reuses the grown queue after Clear.
            queue.Clear();
            foreach ((int order, int kind, int index) in items)
            {
                queue.Add(order, kind, index);
            }

            queue.Sort();

            Assert.Equal(items.Count, queue.Count);
            var expected = items.OrderBy(t => t.Order).ThenBy(t => t.Kind).ThenBy(t => t.Index).Select(t => (t.Kind, t.Index)).ToList();
            var actual = Enumerable.Range(0, queue.Count).Select(i => (queue.KindAt(i), queue.IndexAt(i))).ToList();
            Assert.Equal(expected, actual);
        }
    }

    /// <summary>Within one order the nearer (higher z) is drawn later, in front, whatever the kind or the index.</summary>
    [Fact]
    public void Within_an_order_depth_comes_before_kind_and_index()
    {
        var queue = new DrawQueue();
        // Order 17 comes first despite its depth of 9, and 19 last despite -9. Within 18 the
        // depths run -1.5, 0, -0, 0.5, 2, giving indexes 3, 1, 4, 2, 0. Negative zero must equal
        // zero, or index 4 would pass index 1 instead of losing to it on kind.
        queue.Add(18, 0, 0, 2f);
        queue.Add(18, 0, 1, 0f);
        queue.Add(18, 2, 2, 0.5f);
        queue.Add(18, 0, 3, -1.5f);
        queue.Add(18, 1, 4, -0f);
        queue.Add(17, 0, 5, 9f);
        queue.Add(19, 0, 6, -9f);

        queue.Sort();

        int[] drawn = [.. Enumerable.Range(0, queue.Count).Select(queue.IndexAt)];
        Assert.Equal([5, 3, 1, 4, 2, 0, 6], drawn);
    }
}
