namespace Frame;

/// <summary>Marks a module class with the UI template it uses, and whether that template is preloaded and pooled.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class CompObjAttribute : Attribute
{
    public string TemplateName;
    public bool IsPreloadObj;
    public bool IsPoolObj;

    public CompObjAttribute(string TemplateName, bool isPreload, bool isPoolObj)
    {
        this.TemplateName = TemplateName;
        IsPreloadObj = isPreload;
        IsPoolObj = isPoolObj;
    }
}
