using Scripting;

namespace GameHost.Framework.Pool;

/// <summary>Pool categories; scene clears keep or drop pools by category.</summary>
[LuaBind]
public enum PoolType
{
    other = -1,
    player = 1,
    monster = 2,
    bullet = 3,
    battleText = 4,
    effect = 5,
    trick = 6,
    ui = 7,
    dynamicObjects = 8,
    mainScene = 9,
    explore = 10,
}
