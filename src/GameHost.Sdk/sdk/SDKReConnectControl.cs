using Engine.Scene;
using Engine.UI;
using GameHost.Framework.Logging;

namespace GameHost.Sdk;

/// <summary>
/// The reconnect dialog on a copy of the loading screen: its window "window/version_ok_window" with a title, a
/// description, a download marker and one button. A click hides the window, runs the callback and closes the copy.
/// </summary>
public class SDKReConnectControl : Component
{
    public SceneObject? window;
    public SceneObject? download;
    public UIText? desText;
    public UIText? okText;
    public UIText? titleText;
    public Button? okBtn;

    protected override void OnCreate()
    {
        window = SceneObject.FindChild("window/version_ok_window");
        download = window?.FindChild("@seal/@download");
        desText = window?.FindChild("@seal/des_text")?.GetComponent<UIText>();
        okText = window?.FindChild("@seal/ok_btn/ok_text")?.GetComponent<UIText>();
        titleText = window?.FindChild("@seal/title_text")?.GetComponent<UIText>();
        okBtn = window?.FindChild("@seal/ok_btn")?.GetComponent<Button>();
        if (window is null || okBtn is null)
            Logger.LogError($"SDKReConnectControl: '{Name}' has no dialog window with a button (window/version_ok_window, @seal/ok_btn)", true);
    }

    public void ShowReconnectUI(string title_str, string des_str, string ok_str, Action? ok_btn_callback, bool isShowDownLoad)
    {
        window?.SetActive(true);
        download?.SetActive(isShowDownLoad);
        if (titleText is not null) titleText.Text = title_str;
        if (desText is not null) desText.Text = des_str;
        if (okText is not null) okText.Text = ok_str;
        okBtn?.onClick.AddListener(() => OnOk(ok_btn_callback));
    }

    private void OnOk(Action? callback)
    {
        window?.SetActive(false);
        try
        {
            callback?.Invoke();
        }
        finally
        {
            // Every click closes its dialog, with or without a callback.
            if (SceneObject.IsAlive) SceneObject.Destroy(SceneObject);
        }
    }
}
