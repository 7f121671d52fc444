/*
 * Draws immediate geometry through DrawPass, with the model-view matrix in the object matrix's
 * place; a material without a definition or a pass out of range draws nothing.
 */
namespace Engine.Rendering;

internal sealed partial class RenderSystem
{
    private GLState? m_Immediate;

    public GLState Immediate => m_Immediate ??= new GLState();

    /// <summary>Draws immediate geometry: model-view as the object matrix, with its own projection when one is loaded.</summary>
    public void DrawImmediate(int gpuMesh, in SubMeshRange range, Material material, int pass, in Matrix4x4 modelView, Matrix4x4? projection)
    {
        ShaderDefinition? def = material.Definition;
        if (def == null || pass < 0 || pass >= def.Passes.Count)
        {
            return;
        }
        m_PerDraw.Clear();
        // The model-view matrix already includes the view, so the view is identity and
        // view-projection equals the projection. Without a projection, these matrices come from
        // the material or the globals.
        if (projection.HasValue)
        {
            m_PerDraw.SetMatrix(BuiltinProperties.MATRIX_V, Matrix4x4.identity);
            m_PerDraw.SetMatrix(BuiltinProperties.MATRIX_P, projection.Value);
            m_PerDraw.SetMatrix(BuiltinProperties.MATRIX_VP, projection.Value);
        }
        DrawPass(gpuMesh, range.Start, range.Count, range.Topology, material, def, pass, modelView, null, null, keepPerDraw: true);
        m_PerDraw.Clear();
    }
}
