namespace Frame;

/// <summary>
/// The paths, addresses and settings the update reads: the platform's cache folder, the update server's
/// folders, the resource version line, the manifest signing key and the request time-out. The platform service answers them
/// at boot; tests answer them for a temporary folder and a loopback server.
/// </summary>
public interface IUpdateLocations
{
    /// <summary>Writable bundle folder + file name, as a file path.</summary>
    string GetPersistentFile_CurPlatform(string rFileName);

    /// <summary>"file://" + writable bundle folder + file name.</summary>
    string GetPersistentUrl_CurPlatform(string rFileName);

    /// <summary>Shipped bundle folder + file name.</summary>
    string GetStreamingFile_CurPlatform(string rFileName);

    /// <summary>Server folder of a resource pack, with a trailing "/".</summary>
    string GetServerUrl(int additionResIndex);

    /// <summary>Address of an application package of <paramref name="gameVersion"/>.</summary>
    string GetServerApkUrl(string gameVersion);

    /// <summary>The resource version shown on the loading screen.</summary>
    string ResVersion { get; set; }

    /// <summary>Public key (Base64 SubjectPublicKeyInfo, ECDSA P-256) the manifest must be signed with; empty to accept unsigned packs.</summary>
    string ManifestPublicKey { get; }

    /// <summary>Seconds a request of the update may go without receiving a byte before it is given up.</summary>
    int RequestTimeout { get; }

    /// <summary>
    /// 0: a changed pack is downloaded whole, one bundle at a time. Above 0: only the bundles whose cached copy
    /// does not match its SHA-256 are downloaded, at most this many at once, a cut-off one resumed from its
    /// partial file (see <see cref="BuildSettings.ConcurrentDownloadsName"/>).
    /// </summary>
    int ConcurrentDownloads => 0;
}
