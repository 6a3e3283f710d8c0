using System.Text;
using com.zorv.msgpack;

namespace Zorv.Bench.Msgpack;

/// <summary>
/// The objects one decode returns, rebuilt with no parsing: the same maps (same capacity and key
/// comparer), lists, freshly made key and text strings and boxed integers. The time it takes is the
/// floor of any decoder that returns these objects, which puts the ratios of the cold cases in scale.
/// </summary>
internal abstract class DecodedTree
{
    public abstract object? Build();

    public static DecodedTree Of(object? value) => value switch
    {
        Dictionary<object, object?> map => new MapNode(map.Select(e => (Encoding.UTF8.GetBytes((string)e.Key), Of(e.Value))).ToArray()),
        List<object?> list => new ListNode(list.Select(Of).ToArray()),
        string text => new TextNode(Encoding.UTF8.GetBytes(text)),
        ulong number => new BoxNode<ulong>(number),
        uint number => new BoxNode<uint>(number),
        _ => new SharedNode(value), // small integers, booleans and null: shared boxes in the decoder too
    };

    private sealed class MapNode((byte[] Key, DecodedTree Value)[] entries) : DecodedTree
    {
        public override object? Build()
        {
            Dictionary<object, object?> map = new(entries.Length, KeyComparer.OfThread);
            foreach ((byte[] key, DecodedTree value) in entries)
                map.Add(Encoding.Latin1.GetString(key), value.Build());
            return map;
        }
    }

    private sealed class ListNode(DecodedTree[] items) : DecodedTree
    {
        public override object? Build()
        {
            List<object?> list = new(items.Length);
            foreach (DecodedTree item in items)
                list.Add(item.Build());
            return list;
        }
    }

    private sealed class TextNode(byte[] ascii) : DecodedTree
    {
        public override object? Build() => ascii.Length == 0 ? string.Empty : Encoding.Latin1.GetString(ascii);
    }

    private sealed class BoxNode<T>(T number) : DecodedTree
        where T : struct
    {
        public override object? Build() => number;
    }

    private sealed class SharedNode(object? value) : DecodedTree
    {
        public override object? Build() => value;
    }
}
