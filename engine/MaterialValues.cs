namespace Zorv.Engine;

/// <summary>
/// A set of named float values for a material: what one renderer overrides of its shared
/// material. Read a renderer's values into a set, change floats by name, apply the set back.
/// </summary>
/// <remarks>
/// A handful of names per set, looked up often each frame: a flat list searched by reference
/// first (names are usually the same literal) beats a hash map here.
/// </remarks>
public sealed class MaterialValues
{
    private string[] names;
    private float[] values;
    private int count;

    public MaterialValues()
        : this(8)
    {
    }

    public MaterialValues(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        names = new string[capacity];
        values = new float[capacity];
    }

    public int Count => count;

    /// <summary>The value of the name, 0 when the set lacks it.</summary>
    public float GetFloat(string name)
    {
        int i = IndexOf(name);
        return i < 0 ? 0f : values[i];
    }

    public bool TryGetFloat(string name, out float value)
    {
        int i = IndexOf(name);
        value = i < 0 ? 0f : values[i];
        return i >= 0;
    }

    public bool Contains(string name) => IndexOf(name) >= 0;

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = IndexOf(name);
        if (i < 0)
        {
            i = Add(name);
        }
        values[i] = value;
    }

    public void Clear() => count = 0;

    /// <summary>The name at a position, 0 to <see cref="Count"/> - 1 (for hosts that walk the set).</summary>
    public string NameAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)count, nameof(index));
        return names[index];
    }

    public float ValueAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)count, nameof(index));
        return values[index];
    }

    /// <summary>Makes this set a copy of another.</summary>
    public void CopyFrom(MaterialValues other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
        {
            return;
        }
        EnsureCapacity(other.count);
        Array.Copy(other.names, names, other.count);
        Array.Copy(other.values, values, other.count);
        count = other.count;
    }

    /// <summary>Adds the values of another set for the names that this one lacks.</summary>
    internal void AddMissing(MaterialValues other)
    {
        for (int i = 0; i < other.count; i++)
        {
            if (IndexOf(other.names[i]) < 0)
            {
                // Add may grow the arrays: index the values only once it has returned.
                int at = Add(other.names[i]);
                values[at] = other.values[i];
            }
        }
    }

    private int IndexOf(string name)
    {
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(names[i], name))
            {
                return i;
            }
        }
        for (int i = 0; i < count; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    private int Add(string name)
    {
        EnsureCapacity(count + 1);
        names[count] = name;
        return count++;
    }

    private void EnsureCapacity(int needed)
    {
        if (needed <= names.Length)
        {
            return;
        }
        int size = Math.Max(needed, Math.Max(4, names.Length * 2));
        Array.Resize(ref names, size);
        Array.Resize(ref values, size);
    }
}
