namespace Kiln;

public static partial class AndroidRuntime
{
    private static void Deliver(in AndroidMessage message)
    {
        Debug.LogWarning("SendMessage: no scene object named " + message.ObjectName + " receives " + message.MethodName);
    }
}
