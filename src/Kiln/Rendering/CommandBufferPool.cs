/*
 * Lends command lists from a shared stack; whoever calls Get hands the list to Release when done
 * and must not use it afterwards.
 */
namespace Kiln;

/// <summary>Reused command lists, so passes record every frame without allocating.</summary>
public static class CommandBufferPool
{
    private static readonly Stack<CommandBuffer> sFree = new();

    public static CommandBuffer Get(string? name = null)
    {
        CommandBuffer cmd = sFree.Count > 0 ? sFree.Pop() : new CommandBuffer();
        cmd.Name = name ?? string.Empty;
        return cmd;
    }

    public static void Release(CommandBuffer? cmd)
    {
        if (cmd == null) return;
        cmd.Clear();
        // A second release of the same list is dropped; otherwise two later Get calls would share
        // it.
        if (!sFree.Contains(cmd)) sFree.Push(cmd);
    }
}
