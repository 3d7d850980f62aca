using System.Collections;

namespace OrbitWard.Sdks;

/// <summary>
/// The last calls an SDK was given, by name, oldest first (what a debug overlay of the SDK would list). Bounded:
/// once full, each new call drops the oldest, so a game that asks for readiness every frame keeps a fixed amount.
/// </summary>
public sealed class CallLog : IReadOnlyList<string>
{
    public const int DefaultCapacity = 256;

    private readonly string[] ring;
    private int start;

    public CallLog(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ring = new string[capacity];
    }

    public int Count { get; private set; }
    public int Capacity => ring.Length;
    /// <summary>Calls ever recorded, the dropped ones too.</summary>
    public long Total { get; private set; }

    public string this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ring[(start + index) % ring.Length];
        }
    }

    public void Add(string call)
    {
        Total++;
        if (Count < ring.Length)
        {
            ring[(start + Count++) % ring.Length] = call;
            return;
        }
        ring[start] = call;
        start = (start + 1) % ring.Length;
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
