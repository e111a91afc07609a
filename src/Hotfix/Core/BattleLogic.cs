using Base;

namespace Hotfix.Core;

/// <summary>The battle entry; battles start from the lobby, so it only announces itself for now.</summary>
public sealed class BattleLogic
{
    public bool Ready { get; private set; }

    private void Initialize()
    {
        Ready = true;
        Debuger.Log("Hotfix: battle ready");
    }
}
