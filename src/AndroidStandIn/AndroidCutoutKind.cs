namespace StandIn;

/// <summary>How the stand-in device shows a screen cut-out to the application.</summary>
public enum AndroidCutoutKind
{
    /// <summary>No cut-out signal at all.</summary>
    None = 0,
    /// <summary>The platform's display cut-out of the root window insets (API level 28 and later).</summary>
    DisplayCutout = 1,
    /// <summary>The system property "ro.miui.notch" = 1 on the MIUI system.</summary>
    Miui = 2,
    /// <summary>The vendor class "com.huawei.android.util.HwNotchSizeUtil" reports one.</summary>
    Huawei = 3,
    /// <summary>The package manager has the feature "com.oppo.feature.screen.heteromorphism".</summary>
    Oppo = 4,
    /// <summary>The vendor class "android.util.FtFeature" supports feature 32.</summary>
    Vivo = 5,
}
