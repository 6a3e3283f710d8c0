/*
 * Owns the GL objects of one mesh and draws any number of copies in one call. The constructor
 * records the vertex layout and index buffer in a vertex array, so Draw only binds that array,
 * uploads the instance data and draws. UpdateVertices overwrites positions and normals in place.
 * Every buffer id is kept in one list, from which Dispose frees them. All of it needs a current GL
 * context.
 */
using System.Numerics;
using Raylib_cs;
using Zorv.Desktop.Skinning;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// One mesh on the GPU, drawn instanced: its vertex buffers, its indices and a growing buffer of
/// per-instance data. Attribute locations follow the shaders' layout qualifiers.
/// </summary>
internal sealed unsafe class MeshBuffers : IDisposable
{
    private const uint POSITION = 0, NORMAL = 1, COLOR = 2, BONE_IDS = 3, WEIGHTS = 4, INSTANCE_FIRST = 5;

    private readonly uint vao;
    private readonly List<uint> buffers = [];
    private readonly uint positionBuffer;
    private readonly uint normalBuffer;
    private readonly int indexCount;
    private uint instanceBuffer;
    private int instanceCapacity;

    public MeshBuffers(SkinnedMesh mesh, bool skinned, bool dynamicVertices)
    {
        VertexCount = mesh.VertexCount;
        indexCount = mesh.Indices.Length;
        vao = Rlgl.LoadVertexArray();
        if (vao == 0)
        {
            throw new InvalidOperationException("The GL context gave no vertex array.");
        }
        // Must be bound before the buffers are made: the attribute pointers and the index buffer
        // binding are stored in it.
        Rlgl.EnableVertexArray(vao);
        positionBuffer = Attribute<Vector3>(mesh.Positions, POSITION, 3, Rlgl.FLOAT, false, dynamicVertices);
        normalBuffer = Attribute<Vector3>(mesh.Normals, NORMAL, 3, Rlgl.FLOAT, false, dynamicVertices);
        // Each uint is read as four bytes, scaled from 0..255 to 0..1 for the shader.
        Attribute<uint>(mesh.Colors, COLOR, 4, Rlgl.UNSIGNED_BYTE, true, false);
        if (skinned)
        {
            Attribute<Vector4>(mesh.BoneIds, BONE_IDS, 4, Rlgl.FLOAT, false, false);
            Attribute<Vector4>(mesh.Weights, WEIGHTS, 4, Rlgl.FLOAT, false, false);
        }
        fixed (ushort* indices = mesh.Indices)
        {
            buffers.Add(Rlgl.LoadVertexBufferElement(indices, mesh.Indices.Length * sizeof(ushort), false));
        }
        GrowInstances(64);
        Rlgl.DisableVertexArray();
    }

    public int VertexCount { get; }

    /// <summary>Replaces the vertices of a mesh made with dynamic vertices (CPU skinning).</summary>
    public void UpdateVertices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        fixed (Vector3* p = positions)
        fixed (Vector3* n = normals)
        {
            // Writes from the start of buffers whose size was fixed at construction, so the spans
            // may be shorter than the mesh but not longer.
            Rlgl.UpdateVertexBuffer(positionBuffer, p, positions.Length * sizeof(Vector3), 0);
            Rlgl.UpdateVertexBuffer(normalBuffer, n, normals.Length * sizeof(Vector3), 0);
        }
    }

    /// <summary>Draws one copy of the mesh per instance with the program that the caller enabled.</summary>
    public void Draw(ReadOnlySpan<InstanceData> instances)
    {
        if (instances.IsEmpty)
        {
            return;
        }
        // Bound before any growth, because GrowInstances writes attribute pointers into the bound
        // array.
        Rlgl.EnableVertexArray(vao);
        if (instances.Length > instanceCapacity)
        {
            // At least doubles, so a slowly growing crowd rarely reallocates: from 64, a draw of
            // 65 makes room for 128, and one of 300 for 300.
            GrowInstances(Math.Max(instances.Length, instanceCapacity * 2));
        }
        fixed (InstanceData* data = instances)
        {
            Rlgl.UpdateVertexBuffer(instanceBuffer, data, instances.Length * InstanceData.SIZE, 0);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, indexCount, null, instances.Length);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        foreach (uint id in buffers)
        {
            Rlgl.UnloadVertexBuffer(id);
        }
        buffers.Clear();
        Rlgl.UnloadVertexArray(vao);
    }

    private uint Attribute<T>(T[] data, uint location, int components, int type, bool normalized, bool dynamic) where T : unmanaged
    {
        uint id;
        fixed (T* p = data)
        {
            id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), dynamic);
        }
        // Takes its data from the buffer just loaded, which is still bound. Stride 0 means the
        // values are tightly packed.
        Rlgl.SetVertexAttribute(location, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        buffers.Add(id);
        return id;
    }

    // Called with the vertex array bound: the attribute pointers are part of its state.
    private void GrowInstances(int capacity)
    {
        if (instanceBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(instanceBuffer);
            // Taken off the list so that Dispose does not free the same id twice.
            buffers.Remove(instanceBuffer);
        }
        instanceBuffer = Rlgl.LoadVertexBuffer(null, capacity * InstanceData.SIZE, true);
        buffers.Add(instanceBuffer);
        instanceCapacity = capacity;
        // The 112 bytes of an instance are seven Vector4 of 16 bytes: the matrix fills locations 5
        // to 8, and Anim, at i = 4, lands on location 9 at offset 64.
        for (uint i = 0; i < 7; i++)
        {
            Rlgl.SetVertexAttribute(INSTANCE_FIRST + i, 4, Rlgl.FLOAT, false, InstanceData.SIZE, (int)(i * 16));
            Rlgl.EnableVertexAttribute(INSTANCE_FIRST + i);
            // Divisor 1 advances the attribute once per instance instead of once per vertex.
            Rlgl.SetVertexAttributeDivisor(INSTANCE_FIRST + i, 1);
        }
    }
}
