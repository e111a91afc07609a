/*
 * LogDebug's instance calls reach its own worker through this contract, or the process-wide one if
 * it has none; its static calls always use the latter.
 */
using Kiln;

namespace Base;

/// <summary>The worker behind <see cref="LogDebug"/> that does the file work.</summary>
public interface ILogOperator
{
    /// <summary>
    /// LogDebug keeps the process-wide worker after this, so later calls can still arrive.
    /// </summary>
    void Destroy();
    void DeleteOldLogFiles();
    /// <summary>
    /// Must end with a separator, since LogDebug appends file names directly.
    /// </summary>
    string GetRootPath();
    void ReadFile(string filePath, Action<DebugFileInfo>? callback, bool shouldCompressZip = true);
    void HandleLog(string logString, string stackTrace, LogType type);
    string? GetCurrentLogFilePath();
    void DecompressFile(string zipFilePath, string saveFilePath);
    string ReadAllText2(string filePath, FileAccess fileAccess, FileShare shareMode);
    void SendFileToFtp(string filePath, string url, string ftpUserName, string ftpPassworld);
    void GetFiles(string path, Action<string[]>? callback);
    void KilnWebReqPostBytes(string uri, string fileName, byte[] data, int size, Action<WebRequest>? callback);
    void KilnWebReqPostBytesWithFiled(string uri, string fileName, byte[] data, int size, Action<WebRequest>? callback, string filedName);
}
