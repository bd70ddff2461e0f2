using Scripting;
using Scripting.Handles;

namespace GameHost.LuaBridge;

/// <summary>Forwarders from host events to the script functions of the table LuaReceiveMsg.</summary>
public static class CSToLuaInterface
{
    private static LuaManager? Manager => LuaManager.Instance;

    public static void ServerEvent2Lua(string mq, byte[] bts, long reqSN) =>
        Manager?.Call("LuaReceiveMsg.RecvServerEvent", mq, new LuaByteBuffer(bts), reqSN);

    public static void ServerEvent2Lua(string mq) => Manager?.Call("LuaReceiveMsg.RecvServerEvent", mq);

    public static void ServerEvent2Lua(string mq, string msg) => Manager?.Call("LuaReceiveMsg.RecvServerEvent", mq, msg);

    /// <summary>The arrow settings table the scripts return, or null when the function is missing.</summary>
    public static LuaTable? GetArrowConfig() => Manager?.Invoke<LuaTable>("LuaReceiveMsg.GetArrowConfig");

    public static void PayFailed() => Manager?.Call("LuaReceiveMsg.PayFailed");

    public static void PaySuccess() => Manager?.Call("LuaReceiveMsg.PaySuccess");

    public static void refreshAIRedPoint()
    {
    }

    public static void ShowHelpDeskNotice() => Manager?.Call("LuaReceiveMsg.ShowHelpDeskNotice");

    public static void HideHelpDeskNotice() => Manager?.Call("LuaReceiveMsg.HideHelpDeskNotice");
}
