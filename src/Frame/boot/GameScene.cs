using Kiln;

namespace Frame;

/// <summary>
/// Placed in the scenes other than the boot scene: a player who starts in one of them is sent to the boot
/// scene once, remembering where they started.
/// </summary>
public sealed class GameScene : Behaviour
{
    public static bool RunInit;
    public static bool FakeGame;
    public static string sceneName = string.Empty;

    public override void Start()
    {
        if (RunInit) return;
        FakeGame = true;
        RunInit = true;
        sceneName = SceneManager.GetActiveScene().Name;
        SceneManager.LoadScene(0);
        Destroy(this);
    }
}
