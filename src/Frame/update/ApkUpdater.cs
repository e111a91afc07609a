using Base;
using Kiln;

namespace Frame;

/// <summary>Entry of the package update for the hot-update module: shows the update panel and starts the download.</summary>
public sealed class ApkUpdater : TSingleton<ApkUpdater>
{
    public const string PanelTemplate = "Prefabs/uiview_apk_update";

    private ApkUpdater()
    {
    }

    /// <summary>Where the panel is attached: the boot sets the UI root's global layer here.</summary>
    public Transform? PanelRoot { get; set; }

    public void LoadAPK(string version)
    {
        ObjectTemplate? template = Resources.Load<ObjectTemplate>(PanelTemplate);
        if (template != null) template.Instantiate(PanelRoot);
        else
        {
            // Without the template the download and install still work; only the panel's looks are missing.
            Kiln.Debug.LogError("panel template " + PanelTemplate + " is missing");
            var panel = new SceneObject("uiview_apk_update");
            if (PanelRoot != null) panel.Transform.SetParent(PanelRoot, false);
            panel.AddComponent<ApkLoadingView>();
        }
        ApkLoadingView view = ApkLoadingView.Instance
            ?? throw new InvalidOperationException("the panel " + PanelTemplate + " carries no ApkLoadingView");
        view.UpdateAPK(version);
    }
}
