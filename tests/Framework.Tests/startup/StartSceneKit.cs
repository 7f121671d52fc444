using Engine;
using Engine.UI;

namespace Nemora.Tests.startup;

/// <summary>Start-scene objects as the authored scene has them: the dialog template and the progress group.</summary>
internal static class StartSceneKit
{
    /// <summary>A controller whose boot does not run (its object stays inactive), for driving its parts directly.</summary>
    public static T Controller<T>() where T : DefaultStartup, new()
    {
        var go = new GameObject("Startup");
        go.SetActive(false);
        return go.AddComponent<T>();
    }

    /// <summary>The line choice: a panel with a toggle group and the hidden line template "node" in it.</summary>
    public static void LineChoice(DefaultStartup startup)
    {
        var panel = new GameObject("selectNodeDialog", typeof(RectTransform));
        var group = new GameObject("Group", typeof(RectTransform));
        group.transform.SetParent(panel.transform, false);
        var node = new GameObject("node", typeof(RectTransform));
        node.transform.SetParent(group.transform, false);
        node.AddComponent<UIToggle>();
        Text(node.transform, "Label");
        node.SetActive(false);
        startup.selectNodeDialog = panel;
        startup.node = node;
        var button = new GameObject("cdnBtn", typeof(RectTransform));
        startup.cdnBtn = button.AddComponent<UIButton>();
        button.SetActive(false);
    }

    /// <summary>A dialog template "obbErrorDialog" under <paramref name="parent"/> with its five parts, hidden.</summary>
    public static GameObject DialogTemplate(Transform parent)
    {
        var dialog = new GameObject("obbErrorDialog", typeof(RectTransform));
        dialog.transform.SetParent(parent, false);
        var panel = new GameObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(dialog.transform, false);
        Text(panel.transform, "obbErrorMsg");
        foreach (string name in new[] { "exit", "retry" })
        {
            var button = new GameObject(name, typeof(RectTransform));
            button.transform.SetParent(panel.transform, false);
            button.AddComponent<UIButton>();
            Text(button.transform, "Text");
        }
        panel.transform.Find("retry")!.localPosition = new Vector3(-116, -116, 0);
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>Gives <paramref name="startup"/> its status line and both progress groups.</summary>
    public static void ProgressTexts(DefaultStartup startup)
    {
        var group = new GameObject("resUpdate", typeof(RectTransform));
        startup.resUpdate = group;
        startup.msgInfo = Text(group.transform, "msgInfo");
        startup.resSizeText = Text(group.transform, "resSizeText");
        startup.resSpeedText = Text(group.transform, "resSpeedText");
        startup.resProgressBar = new GameObject("resProgressBar", typeof(RectTransform)).AddComponent<Scrollbar>();
        startup.obbSizeText = Text(group.transform, "obbSizeText");
        startup.obbSpeedText = Text(group.transform, "obbSpeedText");
        startup.obbProgressBar = new GameObject("obbProgressBar", typeof(RectTransform)).AddComponent<Scrollbar>();
    }

    public static UITextBase Text(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return go.AddComponent<UITextBase>();
    }
}
