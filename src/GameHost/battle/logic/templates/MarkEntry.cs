/*
 * Holds one mark record as TemplateReaders.Mark reads it.
 */
namespace GameHost.BattleLogic.Templates;

public class MarkEntry
{
    public int id;
    public int icon;
    public int shadow;
}
