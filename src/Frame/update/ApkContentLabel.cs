using Kiln.UI;

namespace Frame;

/// <summary>The message line of the package update panel: a text of the UI that the panel writes through <see cref="IApkContentLabel"/>.</summary>
public sealed class ApkContentLabel : Text, IApkContentLabel
{
    string IApkContentLabel.Text
    {
        get => text;
        set => text = value;
    }
}
