using Frame;
using Kiln;

namespace Client;

/// <summary>The developers' window into a running client: the command panel and the monitor, under the UI root's debug layer.</summary>
public static class DebugPanel
{
    public const string PanelTemplate = "Prefabs/uidebug_panel";
    public const string MonitorTemplate = "Prefabs/uidebug_frames";

    public static void Show()
    {
        SceneObject? root = UIRoot.Instance?.DebugerRoot;
        if (root == null)
        {
            Debug.LogWarning("the boot scene has no debug layer; the debug panel is not shown");
            return;
        }
        foreach (string path in new[] { PanelTemplate, MonitorTemplate })
        {
            var template = Resources.Load<ObjectTemplate>(path);
            if (template == null) Debug.LogError("debug template \"" + path + "\" is missing");
            else template.Instantiate(root.Transform);
        }
        root.SetActive(true);
    }
}
