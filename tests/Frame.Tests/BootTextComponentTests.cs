/*
 * Checks two label components on scene objects built in code, each with a Text beside it that
 * shows the result. I18NText takes its text from the built-in table, so that test first points the
 * resources at the shipped assets and adds an I18NManager; LocalizedText is handed the label and
 * direction directly and needs neither. Dispose puts the static resources root back.
 */
using Frame;
using Kiln;
using Kiln.UI;

namespace Frame.Tests;

/// <summary>The two text components of the boot screens: the built-in table's label and the game table's label.</summary>
public class BootTextComponentTests : IDisposable
{
    private readonly string mResources = Resources.RootPath;

    public void Dispose() => Resources.RootPath = mResources;

    [Fact]
    public void I18NTextShowsTheKeysTextAndEmptiesForNoKey()
    {
        using var engine = HeadlessEngine.Start();
        Resources.RootPath = Path.Combine(BootTests.RepoRoot(), "assets", "Resources");
        new SceneObject("I18NManager").AddComponent<I18NManager>();
        var so = new SceneObject("Label", typeof(RectTransform));
        Text label = so.AddComponent<Text>();
        I18NText i18n = so.AddComponent<I18NText>();
        i18n.i18nKey = "req_patch_info";
        Assert.Equal("正在检查资源更新…", label.text);
        i18n.SetText("");
        Assert.Equal(string.Empty, label.text);
        // A key missing from the table is shown as it stands, so a gap in the texts is visible on
        // screen, whereas an empty key clears the label.
        i18n.SetText("no_such_key");
        Assert.Equal("no_such_key", label.text);
    }

    /// <summary>
    /// Only the horizontal half changes: UpperLeft becomes UpperRight for right-to-left, and
    /// MiddleRight becomes MiddleLeft for left-to-right. Centred text and text already on the
    /// reading side stay, so applying one direction twice does no harm.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, LanguageDirection.RightToLeft, TextAnchor.UpperRight)]
    [InlineData(TextAnchor.LowerLeft, LanguageDirection.RightToLeft, TextAnchor.LowerRight)]
    [InlineData(TextAnchor.MiddleCenter, LanguageDirection.RightToLeft, TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight, LanguageDirection.RightToLeft, TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.MiddleRight, LanguageDirection.LeftToRight, TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.UpperLeft, LanguageDirection.LeftToRight, TextAnchor.UpperLeft)]
    public void LocalizedTextMirrorsItsAlignmentForTheReadingDirection(TextAnchor before, LanguageDirection direction, TextAnchor after)
    {
        using var engine = HeadlessEngine.Start();
        var so = new SceneObject("Label", typeof(RectTransform));
        Text label = so.AddComponent<Text>();
        label.Alignment = before;
        LocalizedText localized = so.AddComponent<LocalizedText>();
        localized.UpdateAlignment(label, direction);
        Assert.Equal(after, label.Alignment);
        localized.SetText(label, "值");
        Assert.Equal("值", label.text);
    }
}
