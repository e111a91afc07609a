using System.Text;

namespace Base;

public static partial class UtilTool
{
    /// <summary>Joins path pieces with <paramref name="rDirectoryChar"/>, turning the other separator into it.</summary>
    public static string PathCombine(char rDirectoryChar, params string?[] rPaths)
    {
        if (rPaths == null || rPaths.Length == 0) return string.Empty;
        string first = rPaths[0] ?? throw new ArgumentNullException(nameof(rPaths), "the first path piece is missing");
        char other = rDirectoryChar == '\\' ? '/' : '\\';

        var builder = new StringBuilder(first.Replace(other, rDirectoryChar));
        DropTrailing(builder, rDirectoryChar);
        for (int i = 1; i < rPaths.Length; i++)
        {
            string? piece = rPaths[i];
            if (string.IsNullOrEmpty(piece)) continue;
            int start = builder.Length;
            if (piece[0] != rDirectoryChar && piece[0] != other) builder.Append(rDirectoryChar);
            builder.Append(piece);
            builder.Replace(other, rDirectoryChar, start, builder.Length - start);
            DropTrailing(builder, rDirectoryChar);
        }
        return builder.ToString();
    }

    /// <summary>Joins path pieces with "/".</summary>
    public static string PathCombine(params string?[] rPaths) => PathCombine('/', rPaths);

    private static void DropTrailing(StringBuilder builder, char separator)
    {
        if (builder.Length > 0 && builder[builder.Length - 1] == separator) builder.Length--;
    }

    public static string GetParentPath(string rPath) => Path.GetDirectoryName(rPath) ?? string.Empty;

    /// <summary>Both paths made absolute, then compared exactly (case-sensitive).</summary>
    public static bool PathIsSame(string rPath1, string rPath2) =>
        string.Equals(Path.GetFullPath(rPath1), Path.GetFullPath(rPath2), StringComparison.Ordinal);

    /// <summary>Creates the folder that would hold <paramref name="path"/> when it is missing.</summary>
    public static void CheckDir(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    public static void WriteAllText(string rPath, string rContents) => WriteAllText(rPath, rContents, new UTF8Encoding(false));

    public static void WriteAllText(string rPath, string rContents, Encoding rEncoding)
    {
        CheckDir(rPath);
        ReplaceFile(rPath, temp => File.WriteAllText(temp, rContents, rEncoding));
    }

    public static void WriteAllBytes(string rPath, byte[] rBytes)
    {
        CheckDir(rPath);
        ReplaceFile(rPath, temp => File.WriteAllBytes(temp, rBytes));
    }

    // Written beside the target under a temporary name and renamed into place, so an interrupted write
    // never leaves a truncated file under the real name; the old file stays until the new one is whole.
    private static void ReplaceFile(string rPath, Action<string> rWrite)
    {
        string temp = rPath + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            rWrite(temp);
            File.Move(temp, rPath, true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
