/*
 * Checks that a transform keeps its children in the order a plain list would give under the same
 * operations. Each order test applies every change twice, once to the parent and once to a List,
 * and then compares them with AssertOrder. A further test expects changes during enumeration to
 * throw, and the last one times a long run of moves to the end.
 */
using System.Diagnostics;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.Tests.Scene;

/// <summary>Child order under moves, re-parenting and destruction, checked against a plain list doing the same.</summary>
[Collection(TimedCollection.Name)]
public sealed class SiblingOrderTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// ToList forces the creation to happen here, so the children exist and are parented in index
    /// order before the caller continues.
    /// </summary>
    private static List<Transform> Children(Transform parent, int count) =>
        Enumerable.Range(0, count).Select(i =>
        {
            var go = new GameObject("c" + i);
            go.Transform.SetParent(parent, false);
            return go.Transform;
        }).ToList();

    /// <summary>
    /// Compares enumeration, lookup by index and each child's own index, since these could disagree
    /// after a move.
    /// </summary>
    private static void AssertOrder(Transform parent, List<Transform> expected)
    {
        Assert.Equal(expected.Select(t => t.Name), parent.Children.Select(t => t.Name));
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Same(expected[i], parent.GetChild(i));
            Assert.Equal(i, expected[i].GetSiblingIndex());
        }
    }

    [Theory]
    [InlineData(9, 0, int.MaxValue)] // first to last: what the pools do with every object they hand out
    [InlineData(9, 8, int.MaxValue)] // already last
    [InlineData(9, 8, 0)]
    [InlineData(9, 4, 2)]
    [InlineData(9, 1, 6)]
    [InlineData(9, 6, 1)]
    [InlineData(9, 3, -5)]
    [InlineData(1, 0, 3)]
    public void A_move_puts_the_child_where_a_list_would(int count, int from, int to)
    {
        var parent = new GameObject("p").Transform;
        var expected = Children(parent, count);
        var moved = expected[from];
        // Many rounds, so holes open and close while children move.
        for (var round = 0; round < 40; round++)
        {
            var at = expected.IndexOf(moved);
            expected.RemoveAt(at);
            // The target is an index in the list without the moved child, clamped to its ends.
            // With 9 children, int.MaxValue becomes 8, the last place, and -5 becomes 0.
            expected.Insert(Math.Clamp(to, 0, expected.Count), moved);
            moved.SetSiblingIndex(to);
            AssertOrder(parent, expected);
            // Picks whichever child now stands at a shifting position, so later rounds move
            // different children from different places.
            moved = expected[(at + round) % count];
        }
    }

    [Fact]
    public void Re_parenting_and_destroying_keep_the_remaining_order()
    {
        var parent = new GameObject("p").Transform;
        var other = new GameObject("q").Transform;
        var expected = Children(parent, 12);
        // The fixed seed repeats the same sequence of steps on each run, so a failure can be
        // reproduced.
        var random = new Random(4);
        for (var step = 0; step < 200; step++)
        {
            // Adding when fewer than 3 remain keeps a child available for the removal below.
            if (expected.Count < 3 || random.Next(3) == 0)
            {
                var extra = Children(parent, 1)[0];
                // The new child is appended and then brought to the front, so the list ends with
                // it at index 0.
                expected.Add(extra);
                extra.SetAsFirstSibling();
                expected.Remove(extra);
                expected.Insert(0, extra);
            }
            var pick = expected[random.Next(expected.Count)];
            expected.Remove(pick);
            // A child leaves either by moving to another parent or by being destroyed at once;
            // both must close the gap in the same way.
            if (random.Next(2) == 0) pick.SetParent(other);
            else _host.World.DestroyImmediate(pick.GameObject);
            AssertOrder(parent, expected);
        }
        Assert.All(other.Children, c => Assert.Same(other, c.Parent));
    }

    [Fact]
    public void Changing_the_children_while_walking_them_throws_as_a_list_does()
    {
        var parent = new GameObject("p").Transform;
        Children(parent, 3);
        Assert.Throws<InvalidOperationException>(() =>
        {
            // The first move changes the order, and the enumerator throws when it is asked for the
            // next child.
            foreach (var c in parent.Children) c.SetAsFirstSibling();
        });
    }

    [Fact]
    public void Handing_out_thousands_of_children_first_to_last_stays_linear()
    {
        var parent = new GameObject("pool").Transform;
        var children = Children(parent, 20000);
        var watch = Stopwatch.StartNew();
        // Walks the separate list, because changing the order while walking the parent's own
        // children throws. Once each child has gone to the end in turn, the original order is
        // back.
        foreach (var c in children) c.SetAsLastSibling();
        watch.Stop();
        AssertOrder(parent, children);
        // A list shifts all 20000 on every move (400 million copies, about half a second); here none moves.
        Assert.InRange(watch.Elapsed.TotalMilliseconds, 0, 60);
    }
}
