/*
 * Gives each asset test a folder of its own, a log listener and sample data with known values. The
 * listener is attached in the constructor and detached in Dispose, so an instance must be disposed
 * or it goes on recording the messages of later tests. The static members need no instance and
 * serve the font tests too.
 */
using Kiln;

namespace Kiln.Tests;

/// <summary>A temporary folder, the repository's source assets, and a recorder of engine errors for asset tests.</summary>
public sealed class AssetsFixture : IDisposable
{
    private readonly LogCallback mHandler;
    private readonly List<string> mErrors = new();

    public AssetsFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "kiln-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        mHandler = (m, _, t) =>
        {
            // Warnings are recorded too, so an empty Errors array rules them out as well. The lock
            // is needed because log messages can arrive from other threads.
            if (t is LogType.Error or LogType.Exception or LogType.Warning) lock (mErrors) mErrors.Add(m);
        };
        Application.LogMessageReceivedThreaded += mHandler;
    }

    public string Folder { get; }

    public string[] Errors
    {
        // Returns a copy, so a caller can search it while new messages come in.
        get { lock (mErrors) return mErrors.ToArray(); }
    }

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the search below writes the full name.
    /// </summary>
    public string File(string name) => Path.Combine(Folder, name);

    /// <summary>The repository's assets/ folder.</summary>
    public static string RepoAssets
    {
        get
        {
            // Climbs from the test output until a folder holds the solution file. GetDirectoryName
            // returns null above the root, which ends the loop and leads to the exception.
            string? dir = AppContext.BaseDirectory;
            while (dir != null && !System.IO.File.Exists(Path.Combine(dir, "BattleClient.slnx"))) dir = Path.GetDirectoryName(dir);
            return Path.Combine(dir ?? throw new InvalidOperationException("repository root not found"), "assets");
        }
    }

    public static string FontPath => Path.Combine(RepoAssets, "fonts", "wqy-microhei.ttf");

    /// <summary>A width x height picture whose pixel (x, y) is (x, y, x + y, 255 - x), encoded as PNG.</summary>
    public static byte[] GradientPng(int width, int height) => ImageDecoder.EncodePng(width, height, GradientPixels(width, height));

    public static byte[] GradientPixels(int width, int height)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                // The casts keep the low 8 bits, so a coordinate sum of 256 or more starts again
                // from 0.
                px[i] = (byte)x; px[i + 1] = (byte)y; px[i + 2] = (byte)(x + y); px[i + 3] = (byte)(255 - x);
            }
        return px;
    }

    public void Dispose()
    {
        // Bundles are closed before the folder is deleted, since an open one may hold its file. A
        // failed deletion is ignored and leaves only temporary files behind.
        Application.LogMessageReceivedThreaded -= mHandler;
        AssetBundle.UnloadAllAssetBundles(true);
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
