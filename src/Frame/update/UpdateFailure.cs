namespace Frame;

/// <summary>Why an update (or the module loader's fetch) failed; each names a cause the player or the operator can act on.</summary>
public enum UpdateFailure
{
    /// <summary>No connection to the update server (refused, name not resolved, TLS failed).</summary>
    ServerUnreachable,
    /// <summary>The connection broke off before the whole file arrived.</summary>
    ConnectionLost,
    /// <summary>The server sent nothing for longer than the request time-out.</summary>
    TimeOut,
    /// <summary>The server answered 404 for a file the update needs.</summary>
    NotFound,
    /// <summary>The server answered another HTTP error status.</summary>
    HttpStatus,
    /// <summary>The manifest is not signed by the build's key.</summary>
    SignatureRefused,
    /// <summary>A bundle does not match the SHA-256 its signed manifest entry carries.</summary>
    HashMismatch,
    /// <summary>The cache folder's storage is full.</summary>
    DiskFull,
    /// <summary>A file could not be written for another reason (permissions, a broken folder).</summary>
    WriteFailed,
    /// <summary>The manifest cannot be read (empty, not Base64, not a ZIP, not JSON, no entries, a bad file name).</summary>
    BadManifest,
}
