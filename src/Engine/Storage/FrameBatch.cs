namespace Pairpath.Engine.Storage;

internal enum ValueKind : byte { None, Int, Float }

/// <summary>A saved value with its type; floats are kept as their bits so they come back exact.</summary>
internal readonly struct SavedValue
{
    public readonly int Bits;
    public readonly ValueKind Kind;

    private SavedValue(ValueKind kind, int bits)
    {
        Kind = kind;
        Bits = bits;
    }

    public static SavedValue Int(int value) => new(ValueKind.Int, value);
    public static SavedValue Float(float value) => new(ValueKind.Float, BitConverter.SingleToInt32Bits(value));
    public float AsFloat => BitConverter.Int32BitsToSingle(Bits);
}

/// <summary>
/// One or more consecutive whole frames on their way to disk: the last value of every key written
/// in them. Keys are addressed by the store's slot numbers so that adding a frame costs an array
/// write per key and no allocation; the batch is reused once committed.
/// </summary>
internal sealed class FrameBatch
{
    private SavedValue[] values;
    private int[] marks;   // marks[slot] == generation: the slot is in this batch
    private int[] order;   // the slots in this batch, first Count entries
    private int generation = 1;

    public FrameBatch(int capacity)
    {
        values = new SavedValue[capacity];
        marks = new int[capacity];
        order = new int[capacity];
    }

    public int Count { get; private set; }

    /// <summary>The newest frame folded into this batch.</summary>
    public long LastFrame { get; set; }

    /// <summary>The store's key table as of the hand-over; covers every slot in the batch.</summary>
    public string[] Keys { get; set; } = [];

    public int Capacity => values.Length;

    public void EnsureCapacity(int slots)
    {
        if (slots <= values.Length) return;
        var size = Math.Max(slots, values.Length * 2);
        Array.Resize(ref values, size);
        Array.Resize(ref marks, size);
        Array.Resize(ref order, size);
    }

    public void Put(int slot, SavedValue value)
    {
        if (marks[slot] != generation)
        {
            marks[slot] = generation;
            order[Count++] = slot;
        }
        values[slot] = value;
    }

    public int SlotAt(int i) => order[i];
    public SavedValue ValueAt(int slot) => values[slot];

    /// <summary>Folds a later batch in: its values win, so the result is still the end of whole frames.</summary>
    public void Absorb(FrameBatch later)
    {
        EnsureCapacity(later.Capacity);
        for (var i = 0; i < later.Count; i++)
        {
            var slot = later.order[i];
            Put(slot, later.values[slot]);
        }
        LastFrame = later.LastFrame;
        Keys = later.Keys;
    }

    public void Clear()
    {
        Count = 0;
        LastFrame = 0;
        Keys = [];
        if (++generation == int.MaxValue)
        {
            Array.Clear(marks);
            generation = 1;
        }
    }
}
