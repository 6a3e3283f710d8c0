/*
 * Turns a graymap file into a grid of covered and uncovered pixels and measures it, so that
 * pictures can be compared by shape alone. Load is the only way in: it checks the header and the
 * pixel count before it builds the mask. The mask is kept row by row and does not change
 * afterwards, so Area, Difference and Bounds scan it anew at each call, in any order.
 */
using System.Text;

namespace Zorv.Desktop.Tests.Display;

/// <summary>A binary mask read from a P5 portable graymap: true where the character covers the pixel.</summary>
public sealed class Silhouette
{
    private readonly bool[] covered;

    private Silhouette(int width, int height, bool[] covered)
    {
        Width = width;
        Height = height;
        this.covered = covered;
    }

    public int Width { get; }
    public int Height { get; }
    public int Area => covered.Count(c => c);

    public static Silhouette Load(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        // "P5\n<width> <height>\n255\n" and then one byte per pixel.
        int at = 0;
        string[] header = new string[4];
        // Each field ends at one space or newline, and the next starts right after it. For "P5\n4
        // 2\n255\n" the fields start at 0, 3, 5 and 7, which leaves at on 11, the first pixel
        // byte.
        for (int field = 0; field < 4; field++)
        {
            int end = at;
            while (end < bytes.Length && bytes[end] != (byte)'\n' && bytes[end] != (byte)' ')
            {
                end++;
            }
            header[field] = Encoding.ASCII.GetString(bytes, at, end - at);
            at = end + 1;
        }
        if (header[0] != "P5" || header[3] != "255")
        {
            throw new InvalidDataException($"{path} is not an 8-bit P5 graymap.");
        }
        int width = int.Parse(header[1], System.Globalization.CultureInfo.InvariantCulture);
        int height = int.Parse(header[2], System.Globalization.CultureInfo.InvariantCulture);
        if (bytes.Length - at != width * height)
        {
            throw new InvalidDataException($"{path} holds {bytes.Length - at} pixels, not {width * height}.");
        }
        return new Silhouette(width, height, [.. bytes.AsSpan(at).ToArray().Select(b => b != 0)]);
    }

    /// <summary>Pixels covered by exactly one of the two masks.</summary>
    public int Difference(Silhouette other)
    {
        // Equal lengths would not be enough: 4x2 and 2x4 both hold 8 pixels, but index 3 is a
        // different place in each.
        if (other.Width != Width || other.Height != Height)
        {
            throw new ArgumentException("The masks differ in size.", nameof(other));
        }
        int count = 0;
        for (int i = 0; i < covered.Length; i++)
        {
            if (covered[i] != other.covered[i])
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>The covered pixels' bounding box: left, top, right, bottom (inclusive).</summary>
    public (int Left, int Top, int Right, int Bottom) Bounds()
    {
        // The edges start inside out, so the first covered pixel sets all four. A mask with none
        // returns (Width, Height, -1, -1).
        int left = Width, top = Height, right = -1, bottom = -1;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (covered[y * Width + x])
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }
        return (left, top, right, bottom);
    }
}
