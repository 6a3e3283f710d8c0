namespace com.zorv.proto;

/// <summary>Checks of <see cref="PacketHeader.Read"/> that a reader waives.</summary>
[Flags]
internal enum HeaderLeniency
{
    /// <summary>Every check: the header is one that our own peers write.</summary>
    None = 0,

    /// <summary>The version byte is not examined.</summary>
    AnyVersion = 1,

    /// <summary>A quest may name the empty method.</summary>
    EmptyMethod = 2,
}
