namespace Hotfix.Core;

/// <summary>Identity of the game module delivered through the resource pack.</summary>
public static class ModuleInfo
{
    public const string Name = "Hotfix";
}
