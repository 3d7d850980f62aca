namespace OrbitWard.Engine;

/// <summary>
/// Tweens on one timeline. <see cref="Append"/> places a tween after everything so far, <see cref="Join"/> alongside
/// the last appended one, <see cref="AppendInterval"/> adds a pause and <see cref="AppendCallback"/> a call at the end
/// so far. A tween placed in a sequence is driven by it (on the sequence's clock) and reads its start value when
/// its slot starts. Items that share a moment run in the order they were added.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> items = new();
    private float lastAppendStart;
    private float position = -1f;

    private struct Item
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    internal Sequence() => SetEase(Easing.Linear);

    public int Count => items.Count;

    public Sequence Append(Tween tween)
    {
        if (!Adopt(tween)) return this;
        lastAppendStart = Duration;
        AddItem(new Item { Start = Duration, Tween = tween });
        return this;
    }

    public Sequence Join(Tween tween)
    {
        if (!Adopt(tween)) return this;
        AddItem(new Item { Start = lastAppendStart, Tween = tween });
        return this;
    }

    /// <summary>Places a tween at a time of the timeline.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (!Adopt(tween)) return this;
        AddItem(new Item { Start = Sanitize(atSeconds, "position"), Tween = tween });
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        var s = Sanitize(seconds, "interval");
        lastAppendStart = Duration;
        Duration += s;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        AddItem(new Item { Start = Duration, Callback = callback });
        return this;
    }

    public new Sequence SetUnscaled(bool unscaled = true) { base.SetUnscaled(unscaled); return this; }
    public new Sequence OnComplete(Action? callback) { base.OnComplete(callback); return this; }
    public new Sequence SetDelay(float seconds) { base.SetDelay(seconds); return this; }

    private bool Adopt(Tween tween)
    {
        if (tween is null) { Logger.Warning("A sequence was given no tween; nothing was added."); return false; }
        if (tween == this || tween.Parent is not null || tween.Started || tween.Done)
        {
            Logger.Warning("A tween can join one sequence only, before it has started; it was not added.");
            return false;
        }
        if (Started) Logger.Warning("A tween was added to a sequence that is already playing.");
        tween.Parent = this;
        // The sequence holds it for its own life; never hand it out again.
        tween.Reusable = false;
        return true;
    }

    private void AddItem(Item item)
    {
        items.Add(item);
        var end = item.Start + (item.Tween?.TotalDuration ?? 0f);
        if (end > Duration) Duration = end;
    }

    protected override void Begin() { }

    protected override void ApplyAt(float localTime, float fraction)
    {
        if (localTime <= position && localTime < Duration) return;
        position = localTime;
        // A callback of one item may add tweens to the engine; the count is read each pass on purpose.
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (localTime < item.Start) continue;
            if (item.Tween is { } tween)
            {
                if (!tween.Done) tween.GoTo(localTime - item.Start);
            }
            else if (!item.Fired)
            {
                item.Fired = true;
                items[i] = item;
                RunCallback(item.Callback);
            }
            if (Done) return;
        }
    }

    protected override void OnKilled()
    {
        for (var i = 0; i < items.Count; i++) items[i].Tween?.MarkKilled();
    }
}
