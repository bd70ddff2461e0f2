using Scripting;

namespace GameHost.HotUpdate;

/// <summary>The fixed texts that the updaters and service initialisation show on the loading screen.</summary>
[LuaBind]
public static class LocalText
{
    public const string startUpdateText = "ゲームデータを更新します";
    public const string startGameText = "トレミナに移動中……";
    public const string startDumpFileText = "ゲームデータ解析中";
    public const string runDumpFileText = "データを解析しています。通信料金は発生しません……{0}%";
    public const string startCacheFileText = "Now Loading……";
    public const string runCacheFileText = "Now Loading……{0}%";
    public const string readyEndText = "ゲームデータの準備が完了しました";
    public const string cidi_unload_ab_tips = "データを解析しています。通信料金は発生しません({0}/{1})";
}
