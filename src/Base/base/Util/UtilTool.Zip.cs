using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Base;

public static partial class UtilTool
{
    private const int UNZIP_BUFFER_SIZE = 2048;
    private const int ZIP_BUFFER_SIZE = 4096;
    private const int UTF8_CODE_PAGE = 65001;
    private const string PACKED_ENTRY_NAME = "tmp.zip";
    private const int PACKED_LEVEL = 5;

    // The entry-name code page every archive of this class is read and written with.
    private static volatile StringCodec sZipCodec = StringCodec.Default;

    static UtilTool()
    {
        // Legacy entry names may use any Windows or DOS code page (936 and the like).
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    /// <summary>Sets the code page with which entry names are read and written (process-wide).</summary>
    public static void SetZipDefaultCodePage(int codePage) => sZipCodec = StringCodec.FromCodePage(codePage);

    /// <summary>The code page currently used for entry names.</summary>
    public static int ZipDefaultCodePage => sZipCodec.CodePage;

    /// <summary>
    /// Extracts every file entry of <paramref name="zipInputStream"/> below <paramref name="saveDirectoryPath"/>.
    /// Never raises: failures are logged and reported as false. Entries whose name would land outside the
    /// target folder (parent steps, absolute names) are passed over. An archive that unpacks beyond
    /// <see cref="ZipLimits"/> (measured against the size of <paramref name="zipedFilePath"/> when that file
    /// exists) is refused and every file it wrote is removed again.
    /// </summary>
    public static bool DecompressFile(ZipInputStream zipInputStream, string? zipedFilePath, string saveDirectoryPath)
    {
        long archiveBytes = -1;
        try
        {
            if (!string.IsNullOrEmpty(zipedFilePath) && File.Exists(zipedFilePath)) archiveBytes = new FileInfo(zipedFilePath).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        return DecompressFile(zipInputStream, saveDirectoryPath, archiveBytes);
    }

    private static bool DecompressFile(ZipInputStream zipInputStream, string saveDirectoryPath, long archiveBytes)
    {
        var written = new List<string>();
        try
        {
            string root = Path.GetFullPath(saveDirectoryPath);
            string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            var budget = new ExtractBudget(archiveBytes, ZipLimits.MaxExtractedBytes);
            var buffer = new byte[UNZIP_BUFFER_SIZE];
            ZipEntry? entry;
            while ((entry = zipInputStream.GetNextEntry()) != null)
            {
                string entryName = entry.Name;
                // Some Windows tools store "\" between folders; it separates folders on every platform here.
                string relative = entryName.Replace('\\', '/');
                string fileName = Path.GetFileName(relative);
                if (string.IsNullOrEmpty(fileName))
                {
                    Debuger.LogWarning((object)("decompressPath fileName is empty:" + entryName));
                    continue;
                }
                string? folderPart = Path.GetDirectoryName(relative);
                string targetDir = string.IsNullOrEmpty(folderPart) ? saveDirectoryPath : Path.Combine(saveDirectoryPath, folderPart);
                string targetPath = Path.GetFullPath(Path.Combine(targetDir, fileName));
                if (!targetPath.StartsWith(rootWithSeparator, StringComparison.Ordinal))
                {
                    Debuger.LogWarning((object)("DecompressFile skipped an entry outside the target folder:" + entryName));
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(targetPath)!);
                budget.Declare(entry.CompressedSize);
                written.Add(targetPath);
                if (!CopyEntry(zipInputStream, targetPath, buffer, ref budget))
                {
                    if (budget.Refusal != null) RemoveWritten(written);
                    return false;
                }
            }
            return true;
        }
        catch (Exception e)
        {
            Debuger.LogError((object)("DecompressFile Exception:" + e.Message));
            return false;
        }
    }

    /// <summary>
    /// What one extraction has unpacked so far, against the limits. The ratio is taken against the archive's
    /// size; when that is not known, against the compressed sizes its entries declare.
    /// </summary>
    private struct ExtractBudget
    {
        private readonly bool mSizeKnown;
        private long mArchiveBytes;
        private readonly long mMaxBytes;
        private long mUnpacked;
        public string? Refusal;

        public ExtractBudget(long archiveBytes, long maxBytes)
        {
            mSizeKnown = archiveBytes >= 0;
            mArchiveBytes = archiveBytes;
            mMaxBytes = maxBytes;
            mUnpacked = 0;
            Refusal = null;
        }

        /// <summary>An entry's declared compressed size (negative when the entry does not declare one).</summary>
        public void Declare(long compressedSize)
        {
            if (!mSizeKnown && compressedSize > 0) mArchiveBytes = Math.Max(0, mArchiveBytes) + compressedSize;
        }

        /// <summary>Counts <paramref name="count"/> more bytes; false (with <see cref="Refusal"/> set) when they are too many.</summary>
        public bool Take(int count)
        {
            mUnpacked += count;
            Refusal = ZipLimits.Exceeded(mUnpacked, mArchiveBytes, mMaxBytes);
            return Refusal == null;
        }
    }

    private static bool CopyEntry(ZipInputStream zipInputStream, string targetPath, byte[] buffer, ref ExtractBudget budget)
    {
        var output = File.Create(targetPath);
        try
        {
            int read;
            while ((read = zipInputStream.Read(buffer, 0, buffer.Length)) > 0)
            {
                // Counted before it is written: the byte that breaks the limit never reaches the disk.
                if (!budget.Take(read))
                {
                    output.Dispose();
                    Debuger.LogError((object)("DecompressFile refused the archive: it " + budget.Refusal));
                    return false;
                }
                output.Write(buffer, 0, read);
            }
            output.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Debuger.LogError((object)("DecompressFile read Exception:" + e.Message));
            output.Dispose();
            // A half-written file must not pass for an extracted one.
            TryDelete(targetPath);
            return false;
        }
    }

    private static void RemoveWritten(List<string> written)
    {
        foreach (string path in written) TryDelete(path);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Extracts an archive file on a worker thread and reports the result to <paramref name="callback"/>
    /// on the calling thread's synchronization context (the main thread when called from there). Only after
    /// a successful extraction, and after the callback has returned, the archive and/or the target folder
    /// are deleted on a worker thread when asked for.
    /// </summary>
    public static void DecompressFileAsync(string zipedFilePath, string saveDirectoryPath, Action<bool>? callback,
        bool deleteZipFile = false, bool deleteSaveDirPath = false, string? password = null)
    {
        SynchronizationContext? caller = SynchronizationContext.Current;
        Task.Run(() =>
        {
            bool result = ExtractArchiveFile(zipedFilePath, saveDirectoryPath, password);
            if (caller != null) caller.Post(_ => Report(result), null);
            else Report(result);
        });

        void Report(bool result)
        {
            try { callback?.Invoke(result); }
            finally
            {
                if (result && (deleteZipFile || deleteSaveDirPath))
                    Task.Run(() => DeleteAfterExtraction(zipedFilePath, saveDirectoryPath, deleteZipFile, deleteSaveDirPath));
            }
        }
    }

    private static bool ExtractArchiveFile(string zipedFilePath, string saveDirectoryPath, string? password)
    {
        if (string.IsNullOrEmpty(saveDirectoryPath) || !File.Exists(zipedFilePath)) return false;
        try
        {
            // Archives made by the pack tool carry UTF-8 names. The code page is given to this archive only,
            // so extraction on a worker does not change the setting under other threads.
            using var file = File.OpenRead(zipedFilePath);
            CheckArchiveSignature(file);
            using var zip = new ZipInputStream(file, StringCodec.FromCodePage(UTF8_CODE_PAGE));
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            return DecompressFile(zip, saveDirectoryPath, file.Length);
        }
        catch (Exception e)
        {
            Debuger.LogError("DecompressFile Error:{0}", e);
            return false;
        }
    }

    // A sequential reader takes a file without a local header for an empty archive; a file that is neither
    // an archive nor an empty one must not count as extracted.
    private static void CheckArchiveSignature(Stream file)
    {
        Span<byte> head = stackalloc byte[4];
        int n = file.ReadAtLeast(head, 4, false);
        file.Position = 0;
        bool entry = n == 4 && head[0] == 0x50 && head[1] == 0x4B && head[2] == 3 && head[3] == 4;
        bool empty = n == 4 && head[0] == 0x50 && head[1] == 0x4B && head[2] == 5 && head[3] == 6;
        if (!entry && !empty) throw new InvalidDataException("not a zip archive");
    }

    private static void DeleteAfterExtraction(string zipedFilePath, string saveDirectoryPath, bool deleteZipFile, bool deleteSaveDirPath)
    {
        if (deleteZipFile)
        {
            try { if (File.Exists(zipedFilePath)) File.Delete(zipedFilePath); }
            catch (Exception e) { Debuger.LogError("deleteZipFile Error:{0}", e); }
        }
        if (deleteSaveDirPath)
        {
            try { if (Directory.Exists(saveDirectoryPath)) Directory.Delete(saveDirectoryPath, true); }
            catch (Exception e) { Debuger.LogError("deleteSaveDirPath Error:{0}", e); }
        }
    }

    /// <summary>Writes an archive of the listed files (paths relative to <paramref name="rootDirPath"/>); missing files are passed over.</summary>
    public static void CreateZip(string outPathName, string? password, string rootDirPath, IList<string> fileList, int zipLevel,
        FileAccess access = FileAccess.Read, FileShare share = FileShare.ReadWrite)
    {
        using var output = File.Create(outPathName);
        using var zip = OpenZipOutput(output, password, zipLevel);
        var buffer = new byte[ZIP_BUFFER_SIZE];
        foreach (string relative in fileList)
            CompressFile(zip, rootDirPath, relative, buffer, access, share);
        zip.Finish();
    }

    /// <summary>Writes an archive of a whole folder, entry names relative to <paramref name="folderName"/>.</summary>
    public static void CreateZip(string outPathName, string? password, string folderName, int zipLevel,
        FileAccess access = FileAccess.Read, FileShare share = FileShare.ReadWrite)
    {
        using var output = File.Create(outPathName);
        using var zip = OpenZipOutput(output, password, zipLevel);
        // The folder's own name and one separator come off every entry name; a trailing separator of
        // either kind is already that separator.
        int cut = folderName.Length + (folderName.EndsWith('\\') || folderName.EndsWith('/') ? 0 : 1);
        CompressFolder(zip, folderName, cut, new byte[ZIP_BUFFER_SIZE], access, share);
        zip.Finish();
    }

    private static ZipOutputStream OpenZipOutput(Stream output, string? password, int zipLevel)
    {
        var zip = new ZipOutputStream(output, sZipCodec) { IsStreamOwner = false };
        zip.SetLevel(zipLevel);
        if (!string.IsNullOrEmpty(password)) zip.Password = password;
        return zip;
    }

    /// <summary>Adds one file, named by its relative path with "/" separators and no leading root.</summary>
    public static void CompressFile(ZipOutputStream zip, string rootDirPath, string relativePath, byte[] buffer,
        FileAccess access, FileShare share)
    {
        string fullPath = Path.Combine(rootDirPath, relativePath);
        if (!File.Exists(fullPath)) return;
        string name = relativePath.Replace('\\', '/');
        string? root = Path.GetPathRoot(name);
        if (!string.IsNullOrEmpty(root)) name = name.Substring(root.Length);
        name = name.TrimStart('/');
        var info = new FileInfo(fullPath);
        var entry = new ZipEntry(name) { DateTime = info.LastWriteTime, Size = info.Length, IsUnicodeText = true };
        WriteEntry(zip, entry, fullPath, buffer, access, share);
    }

    /// <summary>Adds the files of a folder first, in the file system's order, then descends into each subfolder.</summary>
    public static void CompressFolder(ZipOutputStream zip, string folderPath, int cut, byte[] buffer, FileAccess access, FileShare share)
    {
        foreach (string file in Directory.GetFiles(folderPath))
        {
            var info = new FileInfo(file);
            string name = file.Substring(Math.Min(cut, file.Length)).Replace('\\', '/');
            var entry = new ZipEntry(name) { DateTime = info.LastWriteTime, Size = info.Length, IsUnicodeText = false };
            WriteEntry(zip, entry, file, buffer, access, share);
        }
        foreach (string dir in Directory.GetDirectories(folderPath))
            CompressFolder(zip, dir, cut, buffer, FileAccess.Read, FileShare.ReadWrite);
    }

    private static void WriteEntry(ZipOutputStream zip, ZipEntry entry, string path, byte[] buffer, FileAccess access, FileShare share)
    {
        zip.PutNextEntry(entry);
        using (var input = new FileStream(path, FileMode.Open, access, share))
        {
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                zip.Write(buffer, 0, read);
        }
        zip.CloseEntry();
    }

    /// <summary>A zip archive in memory holding the bytes as its one entry "tmp.zip" (deflate level 5).</summary>
    public static byte[] BytesCompass(byte[] bytes, string? pwd)
    {
        using var memory = new MemoryStream();
        using (var zip = OpenZipOutput(memory, pwd, PACKED_LEVEL))
        {
            var entry = new ZipEntry(PACKED_ENTRY_NAME) { DateTime = DateTime.Now, Size = bytes.Length, IsUnicodeText = false };
            zip.PutNextEntry(entry);
            zip.Write(bytes, 0, bytes.Length);
            zip.CloseEntry();
            zip.Finish();
        }
        return memory.ToArray();
    }

    /// <summary>
    /// The content of the archive's first entry, whatever its name; null when it has none. A damaged
    /// archive, and one that unpacks beyond <see cref="ZipLimits"/>, raises <see cref="ZipException"/>
    /// (the archive library's own error inside it).
    /// </summary>
    public static byte[]? BytesDeCompass(byte[] bytes, string? pwd)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var zip = new ZipInputStream(new MemoryStream(bytes, false), sZipCodec);
            if (!string.IsNullOrEmpty(pwd)) zip.Password = pwd;
            if (zip.GetNextEntry() == null) return null;
            using var result = new MemoryStream();
            var buffer = new byte[ZIP_BUFFER_SIZE];
            long max = ZipLimits.MaxUnpackedBytes;
            int read;
            while ((read = zip.Read(buffer, 0, buffer.Length)) > 0)
            {
                string? refusal = ZipLimits.Exceeded(result.Length + read, bytes.Length, max);
                if (refusal != null) throw new ZipException("packed archive refused: it " + refusal);
                result.Write(buffer, 0, read);
            }
            return result.ToArray();
        }
        catch (Exception e) when (e is not ZipException and not OutOfMemoryException)
        {
            // The library lets index, range and stream errors out of a damaged archive; they all mean the same.
            throw new ZipException("packed archive is damaged: " + e.Message, e);
        }
    }

    /// <summary>Packed text: Base64 of <see cref="BytesCompass"/> of the text's UTF-8 bytes.</summary>
    public static string StringCompass(string str, string? pwd) => Convert.ToBase64String(BytesCompass(Encoding.UTF8.GetBytes(str), pwd));

    /// <summary>The text of a packed text; raises on malformed Base64, a damaged archive or one without an entry.</summary>
    public static string StringDeCompass(string zipstr, string? pwd)
    {
        byte[] content = BytesDeCompass(Convert.FromBase64String(zipstr), pwd)
            ?? throw new InvalidDataException("packed text holds no archive entry");
        return Encoding.UTF8.GetString(content);
    }
}
