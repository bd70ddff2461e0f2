using System.Numerics;
using Engine.Scene;
using XvGame;

/// <summary>
/// The view of one logic actor. For now: a placeholder model at the actor's position, the clip, weapon,
/// effect and state requests of the commands kept as plain values, and snapping instead of walking.
/// </summary>
public class RenderActor : IRenderBase
{
    public LogicActor? logicCore;
    public SceneObject? thisSceneObject;
    public SceneObject? lockCircle;
    public ComEffectPlayer? comEffect;
    public RenderBoard? renderBoard;
    public string currentAnimationName = string.Empty;
    public string? nextAniName;
    public float animationSpeed;
    public bool isAnimationStopped;
    public bool isDeadTransparent;
    public float twinkleTimes;
    public int poolType;
    public (int EffectId, float Time, int SenderId, bool IsAtkEffect) lastStartedEffect;
    public readonly List<(string? Model, string? Bones, List<string> Effects)> weapons = new();

    public int TickCount { get; private set; }

    public virtual void Init(LogicActor actor)
    {
        logicCore = actor;
        poolType = actor.team == ETeam.Team_1 ? RenderPool.player : RenderPool.monster;
        var root = actor.team == ETeam.Team_1 ? RootType.Hero : RootType.Monster;
        thisSceneObject = PlaceholderModel.Create(actor.actorTemplate?.Model ?? "actor_" + actor.Uid, actor.GetPosition(), actor.GetAngle(), root, "Actor");
        comEffect = new ComEffectPlayer(thisSceneObject, this);
        if (Battle.IsEnterBattle) renderBoard = new RenderBoard(thisSceneObject, actor.actorTemplate?.blood_point ?? Vector3.Zero);
    }

    public virtual void Tick(float tDeltaTime)
    {
        TickCount++;
        renderBoard?.Update();
        comEffect?.Tick(tDeltaTime);
    }

    public virtual void Release()
    {
        PlaceholderModel.Destroy(ref thisSceneObject);
        comEffect?.Release();
        comEffect = null;
        renderBoard?.Release();
        renderBoard = null;
        logicCore = null;
    }

    /// <summary>Where the model stands (the logic actor's position while there is no model).</summary>
    public Vector3 ViewPosition => thisSceneObject?.Transform.Position ?? logicCore?.GetPosition() ?? Vector3.Zero;

    public void PlaceAt(Vector3 position)
    {
        if (thisSceneObject is not null) thisSceneObject.Transform.Position = position;
    }

    public void PlayAnimation(string? animationName, float speed, string? nextAnimation)
    {
        currentAnimationName = animationName ?? string.Empty;
        animationSpeed = speed;
        nextAniName = nextAnimation;
    }

    public void PlaySpecialAnimation(string? animationName, bool isRestart) => currentAnimationName = animationName ?? string.Empty;

    public void SetAnimationState(bool state) => isAnimationStopped = state;

    public void JumpTo(Vector3 position, Vector3 velocity, bool result) => PlaceAt(position);

    public void SetRotation(float angle)
    {
        if (thisSceneObject is not null) thisSceneObject.Transform.Rotation = Transform.FromEuler(new Vector3(0, angle, 0));
    }

    public void StopClamp()
    {
        if (logicCore is not null) PlaceAt(logicCore.GetPosition());
    }

    public void AssembleWeapon(string? modelRes, string? bones, List<string> effectList) => weapons.Add((modelRes, bones, effectList));

    public void StartEffect(int effectId, float time, int senderId, bool isAtkEffect)
    {
        lastStartedEffect = (effectId, time, senderId, isAtkEffect);
        comEffect?.StartEffect(effectId, time, logicCore?.actorTemplate?.Height ?? 0, senderId, null, -1, isAtkEffect);
    }

    public void StopEffectsWithoutOwnEffect() => comEffect?.StopEffectWithoutIds(logicCore?.actorTemplate?.OwnEffect);

    public void Twinkle(float times) => twinkleTimes = times;

    public void DeadTransparent() => isDeadTransparent = true;

    public Vector3 GetRenderPosition() => ViewPosition;

    public Vector3 GetPosition() => logicCore?.GetPosition() ?? Vector3.Zero;

    public float GetAngle() => logicCore?.GetAngle() ?? 0;

    public bool CheckSelect(SceneObject? g) => g is not null && ReferenceEquals(g, thisSceneObject);

    public SceneObject? GetSelectObj() => thisSceneObject;
}
