using Engine.Scene;

namespace GameHost.BattleRender.Objects;

public partial class RenderActor
{
    /// <summary>A weapon to equip: its model (once arrived), the bone it goes on, its model name and its effects.</summary>
    public sealed class WeaponData
    {
        public SceneObject? obj;
        public string bones = string.Empty;
        public string modelRes = string.Empty;
        public List<string> effectList = new();
    }
}
