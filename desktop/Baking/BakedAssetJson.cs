/*
 * Turns a baked animation into UTF-8 JSON and back, with one options object shared by both
 * directions so that they agree on the format. The serializer walks the fields itself and hands
 * each vector, quaternion and matrix to its converter. The converters only fix the order of the
 * components; ReadNumbers and WriteNumbers handle the array itself, and reading insists on the
 * exact length.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorv.Desktop.Baking;

/// <summary>
/// The stored form of a <see cref="BakedSkinAnimation"/>: JSON of its stored fields (those not
/// marked as ignored), vectors, quaternions and matrices as flat number arrays.
/// </summary>
internal static class BakedAssetJson
{
    /// <summary>
    /// System.Text.Json skips public fields unless IncludeFields is set. Nesting deeper than 16
    /// levels makes it throw.
    /// </summary>
    private static readonly JsonSerializerOptions jsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        MaxDepth = 16,
        Converters = { new Vector3Converter(), new QuaternionConverter(), new MatrixConverter() },
    };

    /// <summary>
    /// A null animation would be stored as the JSON literal null, which Read refuses with a
    /// JsonException.
    /// </summary>
    public static byte[] Write(BakedSkinAnimation animation) => JsonSerializer.SerializeToUtf8Bytes(animation, jsonOptions);

    /// <summary>The animation read back; a malformed asset throws <see cref="JsonException"/>.</summary>
    public static BakedSkinAnimation Read(ReadOnlySpan<byte> json) =>
        JsonSerializer.Deserialize<BakedSkinAnimation>(json, jsonOptions) ?? throw new JsonException("The baked animation asset is empty.");

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, where the
    /// serializer requires a converter to stop.
    /// </summary>
    private static float[] ReadNumbers(ref Utf8JsonReader reader, int count)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"Expected an array of {count} numbers.");
        }
        var numbers = new float[count];
        for (int i = 0; i < count; i++)
        {
            // Catches short arrays and entries that are not numbers: with a count of 3, [1,2]
            // fails at i = 2, where the closing bracket comes instead of a number.
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number)
            {
                throw new JsonException($"Expected an array of {count} numbers.");
            }
            numbers[i] = reader.GetSingle();
        }
        // Catches long arrays: with a count of 3, the 4 in [1,2,3,4] stands where the bracket must
        // be.
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
        {
            throw new JsonException($"Expected an array of {count} numbers.");
        }
        return numbers;
    }

    private static void WriteNumbers(Utf8JsonWriter writer, ReadOnlySpan<float> numbers)
    {
        writer.WriteStartArray();
        foreach (float n in numbers)
        {
            // JSON has no form for NaN or infinity, so the writer throws on them instead of
            // storing a broken pose.
            writer.WriteNumberValue(n);
        }
        writer.WriteEndArray();
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            float[] n = ReadNumbers(ref reader, 3);
            return new Vector3(n[0], n[1], n[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            WriteNumbers(writer, [value.X, value.Y, value.Z]);
    }

    private sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // The scalar part W comes last, so no rotation is stored as [0,0,0,1]. Write must keep
            // the same order.
            float[] n = ReadNumbers(ref reader, 4);
            return new Quaternion(n[0], n[1], n[2], n[3]);
        }

        public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options) =>
            WriteNumbers(writer, [value.X, value.Y, value.Z, value.W]);
    }

    // Row by row, as System.Numerics names the elements (M11, M12, ... M44).
    private sealed class MatrixConverter : JsonConverter<Matrix4x4>
    {
        public override Matrix4x4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // The constructor takes its elements in the order Write lists them. Under the
            // row-vector convention the translation is at indices 12 to 14 (M41 to M43); a
            // transposed order would misplace it.
            float[] n = ReadNumbers(ref reader, 16);
            return new Matrix4x4(n[0], n[1], n[2], n[3], n[4], n[5], n[6], n[7], n[8], n[9], n[10], n[11], n[12], n[13], n[14], n[15]);
        }

        public override void Write(Utf8JsonWriter writer, Matrix4x4 m, JsonSerializerOptions options) =>
            WriteNumbers(writer, [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44]);
    }
}
