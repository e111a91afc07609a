namespace Hotfix.Battle;

/// <summary>A rules text that cannot be used; the message names the field and what is wrong with it.</summary>
public sealed class BattleRulesException : Exception
{
    public BattleRulesException(string sMessage) : base(sMessage) { }

    public BattleRulesException(string sMessage, Exception rInner) : base(sMessage, rInner) { }
}
