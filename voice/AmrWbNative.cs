using System.Runtime.InteropServices;

namespace com.zorv.vqm;

/// <summary>
/// The system's AMR-WB libraries: the encoder of libvo-amrwbenc and the decoder of libopencore-amrwb.
/// Both work on frames of 320 samples (20 ms at 16 kHz) in the storage form: a table-of-contents byte,
/// then the frame's bits.
/// </summary>
internal static class AmrWbNative
{
    private const string ENCODER = "libvo-amrwbenc.so.0";
    private const string DECODER = "libopencore-amrwb.so.0";

    internal const int FRAME_SAMPLES = 320;

    // The largest frame (mode 8, 23.85 kbit/s) is 61 bytes with its table-of-contents byte.
    internal const int MAX_FRAME_BYTES = 61;

    [DllImport(ENCODER, CallingConvention = CallingConvention.Cdecl)]
    internal static extern IntPtr E_IF_init();

    /// <returns>The bytes written to <paramref name="output"/>.</returns>
    [DllImport(ENCODER, CallingConvention = CallingConvention.Cdecl)]
    internal static extern int E_IF_encode(IntPtr state, int mode, ref short speech, ref byte output, int dtx);

    [DllImport(ENCODER, CallingConvention = CallingConvention.Cdecl)]
    internal static extern void E_IF_exit(IntPtr state);

    [DllImport(DECODER, CallingConvention = CallingConvention.Cdecl)]
    internal static extern IntPtr D_IF_init();

    [DllImport(DECODER, CallingConvention = CallingConvention.Cdecl)]
    internal static extern void D_IF_decode(IntPtr state, ref byte frame, ref short synth, int badFrame);

    [DllImport(DECODER, CallingConvention = CallingConvention.Cdecl)]
    internal static extern void D_IF_exit(IntPtr state);
}
