/*
 * Holds one sound record as TemplateReaders.Sound reads it.
 */
namespace GameHost.BattleLogic.Templates;

public class SoundEntry
{
    public int id;
    public string? bundle_path;
    public string? res_name;
    public int type;
    public float volume;
    public float delayTime;
    public float maxTime;
    public int isLoop;
}
