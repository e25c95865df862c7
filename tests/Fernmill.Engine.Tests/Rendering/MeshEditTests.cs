/*
 * Covers two ways of avoiding needless work in rendering data. A Mesh counts versions and
 * remembers recent edits, so a copy that holds an older version can ask for just the ranges that
 * changed since, or be told to take everything. A deferred Texture2D keeps a painting callback and
 * runs it on the first read of its pixels or ahead of time on another thread, with readers waiting
 * for the result. The mesh tests share the Strip builder, and the texture tests count callback
 * runs to prove that painting happens once.
 */
using System.Numerics;
using System.Threading;
using Fernmill.Engine.Rendering;

namespace Fernmill.Engine.Tests.Rendering;

/// <summary>Edits of part of a mesh, as a GPU copy asks for them: what changed since the version it holds.</summary>
public sealed class MeshEditTests
{
    /// <summary>
    /// Each quad owns four vertices and six indices, so quad q is exactly the vertex run (q·4, 4)
    /// and the index run (q·6, 6). Quad 1 has corners (1,0), (2,0), (1,1), (2,1) and indices 4, 6,
    /// 5, 5, 6, 7.
    /// </summary>
    private static Mesh Strip(int quads)
    {
        var v = new Vector3[quads * 4];
        var idx = new int[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            for (var k = 0; k < 4; k++) v[q * 4 + k] = new Vector3(q + (k & 1), k >> 1, 0);
            int[] quad = [0, 2, 1, 1, 2, 3];
            for (var k = 0; k < 6; k++) idx[q * 6 + k] = q * 4 + quad[k];
        }
        var mesh = new Mesh("strip");
        mesh.Set(v, idx);
        return mesh;
    }

    [Fact]
    public void Changes_since_a_version_are_the_union_of_the_later_edits_until_the_arrays_are_replaced()
    {
        var mesh = Strip(10);
        var set = mesh.Version;
        // Asking from the current version succeeds with empty ranges: the copy is up to date,
        // which differs from the false that demands a full copy.
        Assert.True(mesh.TryGetChangesSince(set, out var v, out var i));
        Assert.True(v.IsEmpty && i.IsEmpty);

        // A Range is a start and a count, and the default one means that this array did not
        // change.
        mesh.MarkChanged(new Mesh.Range(8, 4), default);
        var afterFirst = mesh.Version;
        mesh.MarkChanged(new Mesh.Range(20, 4), new Mesh.Range(30, 6));
        Assert.True(mesh.TryGetChangesSince(set, out v, out i));
        // The union is one covering run: 8 to 11 and 20 to 23 become start 8, count 16, including
        // the untouched vertices between them.
        Assert.Equal((new Mesh.Range(8, 16), new Mesh.Range(30, 6)), (v, i));
        Assert.True(mesh.TryGetChangesSince(afterFirst, out v, out i));
        Assert.Equal((new Mesh.Range(20, 4), new Mesh.Range(30, 6)), (v, i));

        // Older than the remembered edits, or before a whole change: the copy must take everything.
        for (var k = 0; k < 16; k++) mesh.MarkChanged(new Mesh.Range(0, 4), default);
        // Eighteen edits now lie after this version, more than the mesh remembers, so a partial
        // answer would miss some.
        Assert.False(mesh.TryGetChangesSince(set, out _, out _));
        // This version is recent enough to be remembered, so the refusals below come from the
        // whole change and not from age.
        var late = mesh.Version;
        mesh.MarkChanged();
        Assert.False(mesh.TryGetChangesSince(late, out _, out _));
        mesh.Set(mesh.Vertices, mesh.Indices);
        Assert.False(mesh.TryGetChangesSince(late, out _, out _));
        Assert.True(mesh.TryGetChangesSince(mesh.Version, out _, out _));
    }

    [Fact]
    public void An_edit_grows_the_bounds_and_refuses_runs_outside_the_arrays_or_indices_past_the_vertices()
    {
        var mesh = Strip(2);
        // Vertex 5 belongs to the second quad and moves from (2, 0, 0). Vertex 7 still holds x =
        // 2, so the expected bounds only gain y up to 9 and z down to -3.
        mesh.Vertices[5] = new Vector3(0, 9, -3);
        mesh.MarkChanged(new Mesh.Range(4, 4), default);
        Assert.Equal(new Bounds(new Vector3(0, 0, -3), new Vector3(2, 9, 0)), mesh.Bounds);

        var version = mesh.Version;
        // The strip has 8 vertices and this run would end at 10. The index run after it lies
        // inside the array, but starts at 2 and so cuts across two triangles.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.MarkChanged(new Mesh.Range(6, 4), default));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.MarkChanged(default, new Mesh.Range(2, 3)));
        // Vertices are numbered 0 to 7, so 8 is the first index past them, and the run 6 to 11
        // contains it.
        mesh.Indices[7] = 8;
        Assert.Throws<ArgumentException>(() => mesh.MarkChanged(default, new Mesh.Range(6, 6)));
        // Refused edits must not advance the version, or copies would be told of changes that were
        // never accepted.
        Assert.Equal(version, mesh.Version);
    }
}

/// <summary>A texture painted when its pixels are first read.</summary>
public sealed class DeferredTextureTests
{
    [Fact]
    public void A_deferred_texture_is_painted_once_on_first_read_and_refuses_a_picture_of_another_size()
    {
        var painted = 0;
        var t = Texture2D.Deferred("late", 2, 3, () =>
        {
            painted++;
            var pixels = new Color32[6];
            // Pixels are stored row by row, so x = 1, y = 2 in a texture 2 wide is index 2·2 + 1 =
            // 5.
            pixels[5] = new Color32(9, 8, 7);
            return pixels;
        });
        Assert.Equal((2, 3), (t.Width, t.Height));
        Assert.False(t.IsPainted);
        Assert.Equal(0, painted);

        Assert.Equal(new Color32(9, 8, 7), t.GetPixel(1, 2));
        // Writing a pixel works on the painted array, so the later read sees the new value and
        // does not run the callback again.
        t.SetPixel(0, 0, new Color32(1, 2, 3));
        Assert.Equal(new Color32(1, 2, 3), t.Pixels[0]);
        Assert.True(t.IsPainted);
        Assert.Equal(1, painted);

        // The size is checked when the picture arrives, so creating this texture succeeds and
        // reading it throws.
        var wrong = Texture2D.Deferred("wrong", 4, 4, () => new Color32[3]);
        Assert.Contains("3 pixels for 4 × 4", Assert.Throws<InvalidOperationException>(() => wrong.Pixels).Message);
    }

    [Fact]
    public void A_texture_painted_ahead_is_painted_once_off_the_reading_thread_and_a_reader_meanwhile_waits_for_it()
    {
        var painted = 0;
        int? painter = null;
        // The gate holds the painter inside its callback, so the half-finished state can be
        // observed from outside.
        using var release = new ManualResetEventSlim();
        var t = Texture2D.Deferred("ahead", 1, 2, () =>
        {
            Interlocked.Increment(ref painted);
            painter = Environment.CurrentManagedThreadId;
            release.Wait();
            return [new Color32(1, 2, 3), new Color32(4, 5, 6)];
        });
        t.PaintAhead();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref painted) == 1, TimeSpan.FromSeconds(30)), "the painting never started");
        Assert.NotEqual(Environment.CurrentManagedThreadId, painter);
        Assert.False(t.IsPainted);

        // The reader needs a thread of its own because it blocks until the painting ends, and this
        // thread is the one that opens the gate. The wait of 50 ms has to run out with the reader
        // still blocked.
        var reader = Task.Run(() => t.GetPixel(0, 1));
        Assert.False(reader.Wait(50));
        release.Set();
        Assert.Equal(new Color32(4, 5, 6), reader.Result);
        // Asking again after the painting is done must not start a second one.
        t.PaintAhead();
        Assert.Equal(new Color32(1, 2, 3), t.GetPixel(0, 0));
        Assert.Equal(1, painted);

        // A painting that fails on the worker fails again for its reader, who is told why.
        var attempts = 0;
        var broken = Texture2D.Deferred("broken", 2, 2, () =>
        {
            Interlocked.Increment(ref attempts);
            return new Color32[3];
        });
        broken.PaintAhead();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref attempts) == 1, TimeSpan.FromSeconds(30)));
        Assert.Contains("3 pixels for 2 × 2", Assert.Throws<InvalidOperationException>(() => broken.Pixels).Message);
    }
}
