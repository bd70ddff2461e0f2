/*
 * Holds one icon record as TemplateReaders.Icon reads it.
 */
namespace GameHost.BattleLogic.Templates;

public class IconEntry
{
    public int id;
    public string? bundle_path;
    public string? icon_name;
}
