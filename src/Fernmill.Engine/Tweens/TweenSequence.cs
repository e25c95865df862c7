using Fernmill.Engine.Diagnostics;

namespace Fernmill.Engine.Tweens;

/// <summary>
/// Tweens and callbacks laid out on one timeline. <see cref="Then(Tween)"/> places a tween at the current end,
/// <see cref="With"/> at the start of the previously placed tween, <see cref="At"/> at a given time;
/// <see cref="ThenCall"/> and <see cref="CallAt"/> place callbacks, <see cref="ThenWait"/> lengthens the timeline.
/// The layout is fixed when the sequence starts. However large a frame step, every callback whose time was
/// crossed runs, in time order, with the tweens placed at that moment; a tween placed later reads its start
/// values when the playhead reaches it. A restarting loop puts the tweens back to their start values and plays
/// everything again. Incremental loops play like restarting ones.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<Entry> _entries = new();
    private double _end;
    private double _lastStart;

    private Tween[] _children = [];
    private double[] _childStarts = [];
    private Action[] _callbacks = [];
    private double[] _marks = [];
    private int[] _markFirstCallback = [];
    private int[] _markCallbackCount = [];
    private bool _laidOut;

    private readonly record struct Entry(double Time, Tween? Tween, Action? Callback, int Order);

    internal TweenSequence() { }

    /// <summary>Places <paramref name="tween"/> at the current end of the sequence.</summary>
    public TweenSequence Then(Tween tween)
    {
        Place(_end, tween);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> so that it starts together with the previously placed tween.</summary>
    public TweenSequence With(Tween tween)
    {
        Place(_lastStart, tween);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds into the sequence.</summary>
    public TweenSequence At(float time, Tween tween)
    {
        Place(time, tween);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> at the current end of the sequence.</summary>
    public TweenSequence ThenCall(Action callback) => AddCallback(_end, callback);

    /// <summary>Runs <paramref name="callback"/> at <paramref name="time"/> seconds into the sequence.</summary>
    public TweenSequence CallAt(float time, Action callback) => AddCallback(time, callback);

    private TweenSequence AddCallback(double time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RequireOpen();
        var at = Math.Max(0, time);
        _entries.Add(new Entry(at, null, callback, _entries.Count));
        _end = Math.Max(_end, at);
        CycleSeconds = _end;
        return this;
    }

    /// <summary>Lengthens the sequence by <paramref name="seconds"/> of nothing.</summary>
    public TweenSequence ThenWait(float seconds)
    {
        RequireOpen();
        _end += Math.Max(0, seconds);
        CycleSeconds = _end;
        return this;
    }

    private void RequireOpen()
    {
        if (HasStarted || IsDead) throw new InvalidOperationException("a sequence cannot change once it has started");
        if (Parent != null) throw new InvalidOperationException("a sequence cannot change once it is in another sequence");
    }

    private void Place(double time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        RequireOpen();
        if (tween == this) throw new InvalidOperationException("a sequence cannot contain itself");
        tween.RequireFresh();
        if (tween.LoopCount < 0) throw new InvalidOperationException("an endless tween cannot be placed in a sequence");
        if (tween is PropertyTween { IsSpeedBased: true })
            throw new InvalidOperationException("a speed-based tween cannot be placed in a sequence (its length is known only when it starts)");
        var at = Math.Max(0, time);
        tween.Parent = this;
        _entries.Add(new Entry(at, tween, null, _entries.Count));
        _lastStart = at;
        _end = Math.Max(_end, at + tween.TotalSeconds);
        CycleSeconds = _end;
    }

    internal override bool RendersEveryPass => true;

    internal override void Begin() => LayOut();

    /// <summary>Sorts the entries and gathers the mark times once (a nested sequence is laid out by its parent).</summary>
    private void LayOut()
    {
        if (_laidOut) return;
        _laidOut = true;
        var sorted = _entries.OrderBy(e => e.Time).ThenBy(e => e.Order).ToList();
        var tweens = sorted.Where(e => e.Tween != null).ToList();
        _children = tweens.Select(e => e.Tween!).ToArray();
        _childStarts = tweens.Select(e => e.Time).ToArray();
        var callbacks = sorted.Where(e => e.Callback != null).ToList();
        _callbacks = callbacks.Select(e => e.Callback!).ToArray();

        var marks = new List<double>();
        for (var i = 0; i < _children.Length; i++) _children[i].CollectMarks(_childStarts[i], marks);
        foreach (var c in callbacks) marks.Add(c.Time);
        _marks = marks.Where(m => m <= _end).Distinct().Order().ToArray();
        _markFirstCallback = new int[_marks.Length];
        _markCallbackCount = new int[_marks.Length];
        var next = 0;
        for (var i = 0; i < _marks.Length; i++)
        {
            _markFirstCallback[i] = next;
            while (next < callbacks.Count && callbacks[next].Time == _marks[i]) next++;
            _markCallbackCount[i] = next - _markFirstCallback[i];
        }
    }

    internal override void CollectMarks(double offset, List<double> into)
    {
        LayOut();
        base.CollectMarks(offset, into);
        var start = offset + DelaySeconds;
        for (var loop = 0; loop < LoopCount; loop++)
        {
            var backwards = Mode == LoopMode.PingPong && (loop & 1) == 1;
            foreach (var m in _marks) into.Add(start + loop * CycleSeconds + (backwards ? CycleSeconds - m : m));
        }
    }

    internal override void Render(double from, double to, int loop, bool inclusive)
    {
        if (to >= from)
        {
            var i = inclusive ? FirstAtOrAfter(from - Epsilon) : FirstAtOrAfter(from + Epsilon, strictlyAfter: true);
            for (; i < _marks.Length && _marks[i] <= to + Epsilon; i++)
            {
                var m = _marks[i];
                if (!SeekChildren(m, true) || !FireCallbacks(i)) return;
                if (m > to) to = m;
            }
            SeekChildren(to, true);
        }
        else
        {
            var i = inclusive ? FirstAtOrAfter(from + Epsilon, strictlyAfter: true) - 1 : FirstAtOrAfter(from - Epsilon) - 1;
            for (; i >= 0 && _marks[i] >= to - Epsilon; i--)
            {
                var m = _marks[i];
                if (!SeekChildren(m, false) || !FireCallbacks(i)) return;
                if (m < to) to = m;
            }
            SeekChildren(to, false);
        }
    }

    /// <summary>Index of the first mark at or after <paramref name="time"/> (strictly after when asked).</summary>
    private int FirstAtOrAfter(double time, bool strictlyAfter = false)
    {
        int lo = 0, hi = _marks.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (strictlyAfter ? _marks[mid] <= time : _marks[mid] < time) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Brings every reached tween to sequence time <paramref name="time"/>; false when the sequence died meanwhile.</summary>
    private bool SeekChildren(double time, bool forward)
    {
        var n = _children.Length;
        for (var k = 0; k < n; k++)
        {
            var i = forward ? k : n - 1 - k;
            var child = _children[i];
            if (child.IsDead) continue;
            var local = time - _childStarts[i];
            if (!child.HasStartedPass && (!forward || local < child.DelaySeconds - Epsilon)) continue;
            if (child.IsTargetGone())
            {
                child.End(false);
                continue;
            }
            try { child.SeekTo(local); }
            catch (Exception e)
            {
                Log.Exception(e, "error in a tween inside a sequence; it was stopped");
                child.End(false);
            }
            if (IsRootDead) return false;
        }
        return true;
    }

    private bool FireCallbacks(int mark)
    {
        var first = _markFirstCallback[mark];
        for (var j = first; j < first + _markCallbackCount[mark]; j++)
        {
            Fire(_callbacks[j], "sequence");
            if (IsRootDead) return false;
        }
        return true;
    }

    internal override void OnNewLoop(int loop)
    {
        // A restart jumps back to the start; a back-and-forth loop is already there when it turns forwards again.
        if (Mode != LoopMode.PingPong || (loop & 1) == 0) ResetToStart();
    }

    internal override void ResetToStart()
    {
        for (var i = _children.Length - 1; i >= 0; i--)
        {
            try { _children[i].Rewind(); }
            catch (Exception e)
            {
                Log.Exception(e, "error in a tween inside a sequence; it was stopped");
                _children[i].End(false);
            }
        }
    }

    internal override void OnEnded()
    {
        foreach (var entry in _entries) entry.Tween?.End(false);
    }
}
