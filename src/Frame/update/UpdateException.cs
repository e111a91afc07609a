namespace Frame;

/// <summary>A failed update: the cause, and a message that names it together with the file and address concerned.</summary>
public sealed class UpdateException : Exception
{
    // errno of a full device on Linux and macOS; Windows reports ERROR_HANDLE_DISK_FULL or ERROR_DISK_FULL in the low word.
    private const int ENOSPC = 28;
    private const int ERROR_HANDLE_DISK_FULL = 0x27;
    private const int ERROR_DISK_FULL = 0x70;

    public UpdateException(UpdateFailure rCause, string rMessage, Exception? rInner = null) : base(rMessage, rInner) => Cause = rCause;

    public UpdateFailure Cause { get; }

    /// <summary>A failed write of <paramref name="rPath"/>, named "disk full" when the storage is full.</summary>
    public static UpdateException FromWrite(string rPath, Exception rError)
    {
        if (IsDiskFull(rError))
            return new UpdateException(UpdateFailure.DiskFull, "disk full: " + rPath + " could not be written (" + rError.Message + ")", rError);
        return new UpdateException(UpdateFailure.WriteFailed, "write failed: " + rPath + " could not be written (" + rError.Message + ")", rError);
    }

    /// <summary>Whether <paramref name="rError"/> reports a full storage device.</summary>
    public static bool IsDiskFull(Exception rError)
    {
        if (rError is not IOException) return false;
        int code = rError.HResult;
        int low = code & 0xFFFF;
        return code == ENOSPC || ((code & unchecked((int)0xFFFF0000)) == unchecked((int)0x80070000) && low is ERROR_HANDLE_DISK_FULL or ERROR_DISK_FULL);
    }
}
