using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Custom vertex layouts: one interleaved raw vertex buffer described by attribute descriptors, and an
/// index buffer whose ranges form the sub-meshes. Setting any standard array drops the custom layout.
/// </summary>
public sealed partial class Mesh
{
    private VertexAttributeDescriptor[] layout = Array.Empty<VertexAttributeDescriptor>();
    private readonly int[] attributeOffsets = NoOffsets();
    private VertexAttributeFormat positionFormat;
    private int customVertexCount;
    private int stride;
    private byte[] rawVertices = Array.Empty<byte>();
    private int[] indexBuffer = Array.Empty<int>();
    private int indexBufferCount;
    private readonly List<SubMeshDescriptor?> descriptors = new();

    /// <summary>True while the vertices live in a raw buffer of a declared layout.</summary>
    public bool hasCustomLayout => layout.Length > 0;

    /// <summary>The declared attributes in buffer order (empty for the standard arrays).</summary>
    public ReadOnlySpan<VertexAttributeDescriptor> GetVertexAttributes() => layout;

    /// <summary>Bytes per vertex of the raw buffer.</summary>
    public int vertexBufferStride => stride;

    /// <summary>Byte offset of an attribute inside a vertex, or -1 when the layout lacks it.</summary>
    public int GetVertexAttributeOffset(VertexAttribute attribute) => attributeOffsets[(int)attribute];

    /// <summary>The raw vertex bytes (<see cref="vertexCount"/> × <see cref="vertexBufferStride"/>).</summary>
    public ReadOnlySpan<byte> GetRawVertexData() => rawVertices.AsSpan(0, customVertexCount * stride);

    /// <summary>
    /// Declares a custom layout for <paramref name="vertexCount"/> vertices: standard arrays are cleared and the
    /// raw buffer is sized (kept when the size is unchanged). Attributes are packed in the given order.
    /// </summary>
    public void SetVertexBufferParams(int vertexCount, params VertexAttributeDescriptor[] attributes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        if (attributes.Length == 0)
            throw new ArgumentException("A vertex layout needs at least one attribute");
        Array.Fill(attributeOffsets, -1);
        var offset = 0;
        for (var i = 0; i < attributes.Length; i++)
        {
            var a = attributes[i];
            if (a.dimension is < 1 or > 4)
                throw new ArgumentException($"{a}: dimension must be 1 to 4");
            if (a.size % 4 != 0)
                throw new ArgumentException($"{a}: attribute size must be a multiple of 4 bytes");
            if (attributeOffsets[(int)a.attribute] >= 0)
                throw new ArgumentException($"{a.attribute} is declared twice");
            attributeOffsets[(int)a.attribute] = offset;
            if (a.attribute == VertexAttribute.Position)
                positionFormat = a.format;
            offset += a.size;
        }
        positions.Clear();
        normals.Clear();
        tangents.Clear();
        uv0.Clear();
        uv1.Clear();
        colors.Clear();
        layout = (VertexAttributeDescriptor[])attributes.Clone();
        stride = offset;
        customVertexCount = vertexCount;
        var bytes = vertexCount * stride;
        if (rawVertices.Length != bytes)
            rawVertices = new byte[bytes];
        Touch();
    }

    /// <summary>
    /// Copies <paramref name="count"/> elements of <paramref name="data"/> from <paramref name="dataStart"/> into the raw
    /// buffer at element <paramref name="meshBufferStart"/> (elements are usually whole vertices of a struct matching the layout).
    /// </summary>
    public void SetVertexBufferData<T>(ReadOnlySpan<T> data, int dataStart, int meshBufferStart, int count, int stream = 0,
        MeshUpdateFlags flags = MeshUpdateFlags.Default) where T : unmanaged
    {
        if (stream != 0)
            throw new NotSupportedException("Only vertex stream 0 exists");
        if (!hasCustomLayout)
            throw new InvalidOperationException($"{name}: declare a layout with SetVertexBufferParams first");
        if (dataStart < 0 || count < 0 || meshBufferStart < 0 || dataStart + count > data.Length)
            throw new ArgumentOutOfRangeException(nameof(count), $"Range {dataStart}+{count} outside data of {data.Length}");
        var size = Marshal.SizeOf<T>();
        var dst = (long)meshBufferStart * size;
        var bytes = (long)count * size;
        if (dst + bytes > customVertexCount * (long)stride)
            throw new ArgumentException($"{name}: {count} elements of {size} bytes at {meshBufferStart} overflow the {customVertexCount * stride}-byte vertex buffer");
        MemoryMarshal.AsBytes(data.Slice(dataStart, count)).CopyTo(rawVertices.AsSpan((int)dst, (int)bytes));
        if ((flags & MeshUpdateFlags.DontRecalculateBounds) == 0)
            RecalculateCustomBounds();
        Touch();
    }

    public void SetVertexBufferData<T>(T[] data, int dataStart, int meshBufferStart, int count, int stream = 0,
        MeshUpdateFlags flags = MeshUpdateFlags.Default) where T : unmanaged =>
        SetVertexBufferData((ReadOnlySpan<T>)data, dataStart, meshBufferStart, count, stream, flags);

    /// <summary>Sizes the index buffer and sets the index width.</summary>
    public void SetIndexBufferParams(int indexCount, IndexFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        indexFormat = format;
        if (indexBuffer.Length < indexCount)
            Array.Resize(ref indexBuffer, indexCount);
        indexBufferCount = indexCount;
        Touch();
    }

    /// <summary>Copies indices (ushort, uint or int elements) into the index buffer; sub-meshes over the range follow.</summary>
    public void SetIndexBufferData<T>(ReadOnlySpan<T> data, int dataStart, int meshBufferStart, int count,
        MeshUpdateFlags flags = MeshUpdateFlags.Default) where T : unmanaged
    {
        if (dataStart < 0 || count < 0 || meshBufferStart < 0 || dataStart + count > data.Length || meshBufferStart + count > indexBufferCount)
            throw new ArgumentOutOfRangeException(nameof(count), $"{name}: index range {meshBufferStart}+{count} outside the buffer of {indexBufferCount}");
        var src = data.Slice(dataStart, count);
        if (typeof(T) != typeof(ushort) && typeof(T) != typeof(uint) && typeof(T) != typeof(int))
            throw new NotSupportedException($"Index type {typeof(T).Name} (use ushort, uint or int)");
        var limit = indexFormat == IndexFormat.UInt16 ? 65535L : int.MaxValue;
        for (var i = 0; i < count; i++)
        {
            long v = typeof(T) == typeof(ushort) ? MemoryMarshal.Cast<T, ushort>(src)[i]
                : typeof(T) == typeof(uint) ? MemoryMarshal.Cast<T, uint>(src)[i]
                : MemoryMarshal.Cast<T, int>(src)[i];
            if (v < 0 || v > limit)
                throw new ArgumentException($"{name}: index {v} does not fit {indexFormat}");
            if ((flags & MeshUpdateFlags.DontValidateIndices) == 0 && v >= vertexCount)
                throw new ArgumentException($"Index {v} out of range for {vertexCount} vertices in {name}");
            indexBuffer[meshBufferStart + i] = (int)v;
        }
        for (var s = 0; s < descriptors.Count; s++)
        {
            if (descriptors[s] is { } d)
                FillSubMesh(s, d);
        }
        Touch();
    }

    public void SetIndexBufferData<T>(T[] data, int dataStart, int meshBufferStart, int count,
        MeshUpdateFlags flags = MeshUpdateFlags.Default) where T : unmanaged =>
        SetIndexBufferData((ReadOnlySpan<T>)data, dataStart, meshBufferStart, count, flags);

    /// <summary>Makes sub-mesh <paramref name="index"/> draw a range of the index buffer (growing the sub-mesh count).</summary>
    public void SetSubMesh(int index, SubMeshDescriptor desc, MeshUpdateFlags flags = MeshUpdateFlags.Default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (desc.indexStart < 0 || desc.indexCount < 0 || desc.indexStart + desc.indexCount > indexBufferCount)
            throw new ArgumentOutOfRangeException(nameof(desc), $"{name}: sub-mesh range {desc.indexStart}+{desc.indexCount} outside the index buffer of {indexBufferCount}");
        if (index >= subMeshes.Count)
            subMeshCount = index + 1;
        while (descriptors.Count <= index)
            descriptors.Add(null);
        descriptors[index] = desc;
        FillSubMesh(index, desc);
        if ((flags & MeshUpdateFlags.DontRecalculateBounds) == 0)
            RecalculateBounds();
        Touch();
    }

    private void FillSubMesh(int index, SubMeshDescriptor d)
    {
        if (index >= subMeshes.Count)
            return;
        var sm = subMeshes[index];
        sm.topology = d.topology;
        sm.indices.Clear();
        for (var i = 0; i < d.indexCount; i++)
            sm.indices.Add(indexBuffer[d.indexStart + i]);
    }

    private void RecalculateCustomBounds()
    {
        var off = attributeOffsets[(int)VertexAttribute.Position];
        if (off < 0 || customVertexCount == 0 || positionFormat != VertexAttributeFormat.Float32)
        {
            bounds = default;
            return;
        }
        var data = rawVertices.AsSpan();
        Vector3 mn = default, mx = default;
        for (var v = 0; v < customVertexCount; v++)
        {
            var at = v * stride + off;
            var p = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(data[at..]),
                BinaryPrimitives.ReadSingleLittleEndian(data[(at + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(data[(at + 8)..]));
            mn = v == 0 ? p : Vector3.Min(mn, p);
            mx = v == 0 ? p : Vector3.Max(mx, p);
        }
        bounds.SetMinMax(mn, mx);
    }

    private static int[] NoOffsets()
    {
        var a = new int[Enum.GetValues<VertexAttribute>().Length];
        Array.Fill(a, -1);
        return a;
    }

    private void ClearCustomLayout()
    {
        if (layout.Length == 0 && descriptors.Count == 0)
            return;
        layout = Array.Empty<VertexAttributeDescriptor>();
        Array.Fill(attributeOffsets, -1);
        customVertexCount = 0;
        stride = 0;
        indexBufferCount = 0;
        descriptors.Clear();
    }
}
