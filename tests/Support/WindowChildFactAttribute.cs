namespace TestSupport;

/// <summary>
/// A test that runs only inside the window child process <see cref="WindowChildProcess"/> starts (the process
/// whose folder variable is set); in the ordinary run it is skipped and its parent test reads what it wrote.
/// </summary>
public sealed class WindowChildFactAttribute : Xunit.FactAttribute
{
    public WindowChildFactAttribute(string folderVariable)
    {
        if (!WindowChildProcess.IsChild(folderVariable)) Skip = "runs inside a window child process";
    }
}
