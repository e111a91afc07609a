namespace StandIn;

/// <summary>How the stand-in's publisher SDK answers a login.</summary>
public enum AndroidStandInLogin
{
    Success = 0,
    Cancel = 1,
    Fail = 2,
}
