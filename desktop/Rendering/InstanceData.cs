using System.Numerics;
using System.Runtime.InteropServices;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// What one drawn instance hands the shaders (vertex attributes 5 to 11, one step per instance):
/// its world matrix, its clip values and the colour of its shirt.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public const int SIZE = 112;

    public Matrix4x4 World;
    /// <summary>_AnimStart, _AnimEnd, _AnimOff, _Speed.</summary>
    public Vector4 Anim;
    /// <summary>_OldAnimStart, _OldAnimEnd, _OldAnimOff, _Blend.</summary>
    public Vector4 OldAnim;
    /// <summary>_Pause, then the tint's red, green and blue.</summary>
    public Vector4 Extra;

    public static InstanceData Placed(in Matrix4x4 world) => new() { World = world, Anim = new(0f, 0f, 0f, 1f), OldAnim = new(0f, 0f, 0f, 1f), Extra = new(0f, 1f, 1f, 1f) };
}
