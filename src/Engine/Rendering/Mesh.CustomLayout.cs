namespace Engine;

public sealed partial class Mesh
{
    // Custom vertex layouts (raw vertex buffers) are added by the rendering data model.
    private int customVertexCount;

    private void ClearCustomLayout() => customVertexCount = 0;
}
