/*
 * Declares every ILogOperator operation abstract and holds no state, so a member added to the
 * interface without a body must be declared here too before this compiles.
 */
using Kiln;

namespace Base;

/// <summary>Base of the log workers: every operation is left to the worker.</summary>
public abstract class BaseLogOperator : ILogOperator
{
    public abstract void Destroy();
    public abstract void DeleteOldLogFiles();
    public abstract string GetRootPath();
    /// <summary>
    /// The default is bound from the static type at the call, so it must match ILogOperator's, or
    /// an omitted argument would mean different compression through each type.
    /// </summary>
    public abstract void ReadFile(string filePath, Action<DebugFileInfo>? callback, bool shouldCompressZip = true);
    public abstract void HandleLog(string logString, string stackTrace, LogType type);
    public abstract string? GetCurrentLogFilePath();
    public abstract void DecompressFile(string zipFilePath, string saveFilePath);
    public abstract string ReadAllText2(string filePath, FileAccess fileAccess, FileShare shareMode);
    public abstract void SendFileToFtp(string filePath, string url, string ftpUserName, string ftpPassworld);
    public abstract void GetFiles(string path, Action<string[]>? callback);
    public abstract void KilnWebReqPostBytes(string uri, string fileName, byte[] data, int size, Action<WebRequest>? callback);
    public abstract void KilnWebReqPostBytesWithFiled(string uri, string fileName, byte[] data, int size, Action<WebRequest>? callback, string filedName);
}
