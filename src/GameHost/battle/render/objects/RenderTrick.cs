using System.Numerics;
using Engine.Scene;
using XvGame;

/// <summary>
/// The view of a trap. For now: a placeholder model, its template, the life state (the end state asks the
/// manager to release it) and the action and position requests kept as values.
/// </summary>
public class RenderTrick : IRenderBase
{
    public int OwnerId;
    public SceneObject? thisSceneObject;
    public int poolType = RenderPool.trick;
    public int team;
    public int templateId;
    public RenderBoard? renderBoard;
    public ComEffectPlayer? comEffect;
    public string? modelName;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public bool isShowGuide;
    public TrickEntry? entry;
    public bool isDestroy;
    public bool isRelease;
    public bool isStart;
    public bool toStart;
    public float moveSpeed = 1f;
    public readonly List<(int Type, ScriptTable Param)> actions = new();

    public int TickCount { get; private set; }

    public void Init(RenderTrickInfo trickInfo)
    {
        OwnerId = trickInfo.Identifier;
        team = trickInfo.Team;
        templateId = trickInfo.TemplateId;
        isShowGuide = trickInfo.IsShowGuide;
        position = trickInfo.Position;
        rotation = Transform.FromEuler(new Vector3(0, trickInfo.Angle, 0));
        entry = GameDataManager.Instance().Get<TrickEntry>(templateId);
        modelName = entry?.model;
        thisSceneObject = PlaceholderModel.Create(modelName ?? "trick_" + OwnerId, position, trickInfo.Angle, RootType.Trick, "Trick");
        comEffect = new ComEffectPlayer();
    }

    public void Tick(float tDeltaTime)
    {
        TickCount++;
        if (toStart)
        {
            toStart = false;
            isStart = true;
            renderBoard ??= new RenderBoard(thisSceneObject, entry?.blood_point ?? Vector3.Zero);
        }
        renderBoard?.Update();
    }

    public void Release()
    {
        isRelease = true;
        PlaceholderModel.Destroy(ref thisSceneObject);
        comEffect?.Release();
        comEffect = null;
        renderBoard?.Release();
        renderBoard = null;
        foreach (var action in actions) action.Param.Dispose();
        actions.Clear();
    }

    public void ChangeTrickLifeStateAction(int type)
    {
        switch (type)
        {
            case 0 when !isStart:
                toStart = true;
                break;
            case 1:
                isDestroy = true;
                break;
            case 2 when !isRelease:
                isRelease = true;
                Battle.Instance().RenderManager?.DestroyTrick(OwnerId);
                break;
        }
    }

    public void DoTrickAction(int type, ScriptTable param) => actions.Add((type, param.Keep()));

    public void ChangeSceneTrickState(ScriptTable table)
    {
    }

    public void ChangePosition(Vector3 newPosition, float angle, float speed)
    {
        position = newPosition;
        rotation = Transform.FromEuler(new Vector3(0, angle, 0));
        moveSpeed = speed;
        if (thisSceneObject is not null)
        {
            thisSceneObject.Transform.Position = newPosition;
            thisSceneObject.Transform.Rotation = rotation;
        }
    }

    public void StartEffect(int effectId, Action<SceneObject?>? callback) => comEffect?.StartEffect(effectId);

    public void StopEffect(int effectId) => comEffect?.StopEffect(effectId);

    public RenderBoard? GetRenderBoard() => renderBoard;

    public Vector3 GetPosition() => position;

    public float GetAngle()
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var degrees = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    public virtual bool CheckSelect(SceneObject? g) => g is not null && ReferenceEquals(g, thisSceneObject);

    public virtual SceneObject? GetSelectObj() => thisSceneObject;
}
