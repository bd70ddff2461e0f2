namespace Engine.Rendering;

/// <summary>Triangle lists of quads whose four corners follow each other: (0, 1, 2) and (2, 3, 0) per quad.</summary>
public static class QuadIndices
{
    public static int[] For(int quads)
    {
        var indices = new int[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            var v = q * 4;
            var i = q * 6;
            indices[i] = v;
            indices[i + 1] = v + 1;
            indices[i + 2] = v + 2;
            indices[i + 3] = v + 2;
            indices[i + 4] = v + 3;
            indices[i + 5] = v;
        }
        return indices;
    }
}
