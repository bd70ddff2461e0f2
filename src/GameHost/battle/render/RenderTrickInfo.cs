using System.Numerics;

/// <summary>The creation record of a trap, read from the create-trap command's table (key = field name).</summary>
public class RenderTrickInfo
{
    public Vector3 Position;
    public int Identifier;
    public float Angle;
    public int RenderType;
    public int Team;
    public bool IsShowGuide;
    public int TemplateId;
    public int MaxHp;
    public int CurHp;
}
