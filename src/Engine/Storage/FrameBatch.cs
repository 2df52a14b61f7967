namespace Pairpath.Engine.Storage;

internal enum ValueKind : byte
{
    None,
    Int,      // the settings table: 32-bit integers
    Float,    // the settings table: single precision
    Long,     // further tables: 64-bit integers
    Double,   // further tables: double precision
    Text,     // further tables
    Removed,  // further tables: the row goes
}

/// <summary>A saved value with its type; numbers are kept as their bits so they come back exact.</summary>
internal readonly struct SavedValue
{
    public readonly long Bits;
    public readonly string? Text;
    public readonly ValueKind Kind;

    private SavedValue(ValueKind kind, long bits, string? text = null)
    {
        Kind = kind;
        Bits = bits;
        Text = text;
    }

    public static SavedValue Int(int value) => new(ValueKind.Int, value);
    public static SavedValue Float(float value) => new(ValueKind.Float, BitConverter.SingleToInt32Bits(value));
    public static SavedValue Long(long value) => new(ValueKind.Long, value);
    public static SavedValue Double(double value) => new(ValueKind.Double, BitConverter.DoubleToInt64Bits(value));
    public static SavedValue OfText(string value) => new(ValueKind.Text, 0, value);
    public static readonly SavedValue Removed = new(ValueKind.Removed, 0);

    public int AsInt => (int)Bits;
    public float AsFloat => BitConverter.Int32BitsToSingle((int)Bits);
    public double AsDouble => BitConverter.Int64BitsToDouble(Bits);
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

    /// <summary>Which table each slot's key belongs to (0: settings), as of the hand-over.</summary>
    public byte[] Tables { get; set; } = [];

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

    /// <summary>Adds one ended frame: the slots it wrote, with their values as the frame left them.</summary>
    public void AddFrame(ReadOnlySpan<int> written, SavedValue[] current, long frame)
    {
        var values = this.values;
        var marks = this.marks;
        var order = this.order;
        var generation = this.generation;
        var count = Count;
        foreach (var slot in written)
        {
            if (marks[slot] != generation)
            {
                marks[slot] = generation;
                order[count++] = slot;
            }
            values[slot] = current[slot];
        }
        Count = count;
        LastFrame = frame;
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
        Tables = later.Tables;
    }

    public void Clear()
    {
        Count = 0;
        LastFrame = 0;
        Keys = [];
        Tables = [];
        if (++generation == int.MaxValue)
        {
            Array.Clear(marks);
            generation = 1;
        }
    }
}
