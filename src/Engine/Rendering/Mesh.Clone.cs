/*
 * Builds an independent Mesh by filling its private fields directly, so later edits to either
 * mesh's arrays leave the other unchanged.
 */
namespace Engine;

public sealed partial class Mesh
{
    /// <summary>A deep copy (arrays, sub-meshes, custom layout and buffers); the copy is a new asset made in code.</summary>
    public Mesh Clone()
    {
        var m = new Mesh(name)
        {
            indexFormat = indexFormat,
            bounds = bounds,
            isDynamic = isDynamic,
        };
        // Bypassing the setters avoids Touch, so the copy's version stays 0.
        m.positions.AddRange(positions);
        m.normals.AddRange(normals);
        m.tangents.AddRange(tangents);
        m.uv0.AddRange(uv0);
        m.uv1.AddRange(uv1);
        m.colors.AddRange(colors);
        for (var i = 0; i < subMeshes.Count; i++)
        {
            // SubMesh is a mutable class; sharing one would let either mesh change the other's
            // indices.
            var sm = new SubMesh { topology = subMeshes[i].topology };
            sm.indices.AddRange(subMeshes[i].indices);
            m.subMeshes.Add(sm);
        }
        // Without a layout, the new mesh's defaults already apply.
        if (hasCustomLayout)
        {
            m.layout = (VertexAttributeDescriptor[])layout.Clone();
            Array.Copy(attributeOffsets, m.attributeOffsets, attributeOffsets.Length);
            m.positionFormat = positionFormat;
            m.customVertexCount = customVertexCount;
            m.stride = stride;
            m.rawVertices = (byte[])rawVertices.Clone();
        }
        // Outside the condition because an index buffer can be set without a layout.
        m.indexBuffer = (int[])indexBuffer.Clone();
        m.indexBufferCount = indexBufferCount;
        m.descriptors.AddRange(descriptors);
        return m;
    }
}
