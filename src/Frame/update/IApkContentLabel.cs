namespace Frame;

/// <summary>The message line of the package update panel (a text label of the UI).</summary>
public interface IApkContentLabel
{
    string Text { get; set; }
}
