namespace XvGame;

public class MarkEntry
{
    public int id;
    public int icon;
    public int shadow;
}
