/*
 * Listens for the four update notifications and keeps the text of the latest one, which OnGui
 * writes to the debug overlay above two fixed lines. OnCreate subscribes through the controller;
 * OnDestroy unsubscribes and passes null for the same three overlay keys. InitCommand adds the
 * component to "GlobalGenerator" when that object exists.
 */
using Engine;

namespace ClientFramework;

/// <summary>A developer aid: shows the latest update message over the frame.</summary>
public class AppView : View
{
    private string message = "";

    public List<string> MessageList => new()
    {
        NotiConst.UPDATE_MESSAGE,
        NotiConst.UPDATE_EXTRACT,
        NotiConst.UPDATE_DOWNLOAD,
        NotiConst.UPDATE_PROGRESS,
    };

    public string CurrentMessage => message;

    protected override void OnCreate()
    {
        // Removing first and then registering leaves each name listed once, even if the view was
        // already subscribed.
        RemoveMessage(this, MessageList);
        RegisterMessage(this, MessageList);
    }

    public override void OnMessage(IMessage msg)
    {
        switch (msg.Name)
        {
            case NotiConst.UPDATE_MESSAGE:
            case NotiConst.UPDATE_EXTRACT:
            case NotiConst.UPDATE_DOWNLOAD:
            case NotiConst.UPDATE_PROGRESS:
                // A message without a body shows as empty text.
                message = msg.Body?.ToString() ?? "";
                break;
        }
    }

    public void UpdateMessage(string data)
    {
    }

    public void UpdateExtract(string data)
    {
    }

    public void UpdateDownload(string data)
    {
    }

    public void UpdateProgress(string data)
    {
    }

    protected override void OnGui()
    {
        DebugOverlay.SetLine("appview.0", message);
        DebugOverlay.SetLine("appview.1", "script bindings: regenerate after changing an exposed type");
        DebugOverlay.SetLine("appview.2", "scripts reach managers through LuaHelper");
    }

    protected override void OnDestroy()
    {
        RemoveMessage(this, MessageList);
        DebugOverlay.SetLine("appview.0", null);
        DebugOverlay.SetLine("appview.1", null);
        DebugOverlay.SetLine("appview.2", null);
    }
}
