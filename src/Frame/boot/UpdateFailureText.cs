namespace Frame;

/// <summary>The language-table key of the player's text for each cause of a failed update.</summary>
public static class UpdateFailureText
{
    /// <summary>Key of a failure that names no cause of its own (an unexpected error).</summary>
    public const string UNKNOWN_KEY = "update_cause_error";

    /// <summary>"update_cause_" + the cause in lower case with underscores ("update_cause_disk_full").</summary>
    public static string Key(UpdateFailure rCause) => rCause switch
    {
        UpdateFailure.ServerUnreachable => "update_cause_server_unreachable",
        UpdateFailure.ConnectionLost => "update_cause_connection_lost",
        UpdateFailure.TimeOut => "update_cause_time_out",
        UpdateFailure.NotFound => "update_cause_not_found",
        UpdateFailure.HttpStatus => "update_cause_http_status",
        UpdateFailure.SignatureRefused => "update_cause_signature_refused",
        UpdateFailure.HashMismatch => "update_cause_hash_mismatch",
        UpdateFailure.DiskFull => "update_cause_disk_full",
        UpdateFailure.WriteFailed => "update_cause_write_failed",
        UpdateFailure.BadManifest => "update_cause_bad_manifest",
        _ => UNKNOWN_KEY,
    };

    /// <summary>The key for <paramref name="rError"/>: its cause when it is an <see cref="UpdateException"/>.</summary>
    public static string Key(Exception rError) => rError is UpdateException update ? Key(update.Cause) : UNKNOWN_KEY;
}
