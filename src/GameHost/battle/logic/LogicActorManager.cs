/*
 * Keeps actors in a dictionary for lookup by uid and in a list for ticking in order of adding. The
 * two must hold the same actors, so AddActor and RemoveActor change both. Input commands sit
 * apart, keyed by receiver, and wait until CleanInputLogicCmd or Destroy drops them.
 */
using GameHost.BattleLogic.Actors;
using GameHost.Framework;
using Scripting;

namespace GameHost.BattleLogic;

/// <summary>The battle's logic actors by uid, the uid counter and the scripts' input commands per actor.</summary>
[LuaBind("XvGame")]
public class LogicActorManager : XvManager
{
    private readonly Dictionary<int, LogicActor> actorDic = new();
    private readonly List<LogicActor> actorList = new();
    private readonly Dictionary<int, List<InputCommand>> inputList = new();
    private int pawnUidCreator = GameRunTimeSetting.Instance().IdBeginActor;

    public override void Init()
    {
    }

    public void AddActor(LogicActor controller)
    {
        if (!actorDic.TryAdd(controller.Uid, controller))
        {
            BattleLog.Error("ActorManager.AddActor : repeated ! Uid " + controller.Uid);
            return;
        }
        actorList.Add(controller);
    }

    public virtual void RemoveActor(int uid)
    {
        if (!actorDic.Remove(uid, out var actor)) return;
        // The actor has already left the dictionary, so FindActor misses it while its Destroy runs
        // and a nested RemoveActor for the same uid returns at once.
        actor.Destroy();
        actorList.Remove(actor);
    }

    public LogicActor? FindActor(int uid) => actorDic.GetValueOrDefault(uid);

    /// <summary>
    /// Returns the current value, then steps it: a start of 100 gives 100, then 101. Destroy leaves
    /// the counter where it is.
    /// </summary>
    public int GeneratePawnUid() => pawnUidCreator++;

    public Dictionary<int, LogicActor> GetActorDic() => actorDic;

    public List<LogicActor> GetActorList() => actorList;

    public void AddInputLogicCmd(InputCommand cmd)
    {
        if (!inputList.TryGetValue(cmd.receiver, out var list))
        {
            list = new List<InputCommand>();
            inputList.Add(cmd.receiver, list);
        }
        list.Add(cmd);
    }

    /// <summary>
    /// The live list in order of arrival, or null when nothing was queued for the uid.
    /// </summary>
    public List<InputCommand>? GetInputLogicCmd(int uid) => inputList.GetValueOrDefault(uid);

    public void CleanInputLogicCmd(int uid) => inputList.Remove(uid);

    public override void FrameTick(float pDeltaTime)
    {
        // An actor's Tick must not add or remove actors, because changing the list during this
        // loop makes its enumerator throw.
        foreach (var actor in actorList) actor.Tick(pDeltaTime);
    }

    public override void Destroy()
    {
        foreach (var actor in actorList) actor.Destroy();
        actorList.Clear();
        inputList.Clear();
        actorDic.Clear();
    }

    public override void OnDrawGizmos()
    {
        foreach (var actor in actorList) actor.OnDrawGizmos();
    }
}
