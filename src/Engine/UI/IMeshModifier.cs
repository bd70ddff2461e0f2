namespace Engine.UI;

/// <summary>A component that rewrites the vertex list of the graphic on its object each time that graphic rebuilds.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexList vertices);
}
