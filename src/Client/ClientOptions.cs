using System.Globalization;
using Frame;
using Kiln;
using StandIn;

namespace Client;

/// <summary>The client's command line. Unknown options and bad values are errors, reported with the usage text.</summary>
public sealed class ClientOptions
{
    /// <summary>One line per option: the form and what it does. <see cref="Usage"/> prints them.</summary>
    public static readonly (string Form, string Help)[] Options =
    {
        ("--help", "show this help and exit"),
        ("--headless", "run without a window or graphics device (same loop, same frame rate)"),
        ("--frames N", "stop after N frames"),
        ("--screenshot FILE", "save a PNG of the window after the last frame (needs --frames, not --headless)"),
        ("--platform NAME", "platform to present as: " + string.Join(", ", PlatformNames()) + " (Android is the default)"),
        ("--persistent DIR", "persistent data folder (default: the user's data folder)"),
        ("--width N", "window width in pixels (default 1280)"),
        ("--height N", "window height in pixels (default 720)"),
        ("--update-url URL", "update server address (default: the embedded server on loopback)"),
        ("--game-server HOST:PORT", "game server address (default: the embedded server on loopback)"),
        ("--protocol kcp|tcp", "transport of the game session (default kcp)"),
        ("--battle-rules FILE", "battle rules of the embedded game server (default: those of the served pack)"),
        ("--debug-panel", "show the debug command panel and the frame-rate and memory monitor"),
        ("--dev-module FILE", "development build: reload the module from FILE (its Hotfix.dll) in the running client whenever it changes"),
        ("--scene NAME", "open a sample instead of booting (no update server needed): world, graphics or widgets"),
        ("--units N", "units of the world sample, 2 to " + Frame.WorldSample.MAX_UNITS + " (default " + Frame.WorldSample.DEFAULT_UNITS + ")"),
        ("--seed N", "seed of the world sample's obstacles (default " + Frame.WorldSample.DEFAULT_SEED + ")"),
    };

    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public RuntimePlatform Platform { get; private set; } = RuntimePlatform.Android;
    public string? PersistentDataPath { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public string? UpdateUrl { get; private set; }
    public string? GameServer { get; private set; }
    public string GameProtocol { get; private set; } = "kcp";
    public string? BattleRules { get; private set; }
    public bool DebugPanel { get; private set; }
    public string? DevModule { get; private set; }

    /// <summary>A development build (the DevelopmentBuild property of the client's build, on by default) takes --dev-module.</summary>
    public static bool DevelopmentBuild =>
#if DEVELOPMENT_BUILD
        true;
#else
        false;
#endif

    /// <summary>The sample scene to open (one of <see cref="SampleScenes.Names"/>), or null to boot.</summary>
    public string? Scene { get; private set; }
    public int Units { get; private set; } = Frame.WorldSample.DEFAULT_UNITS;
    public int Seed { get; private set; } = Frame.WorldSample.DEFAULT_SEED;

    /// <summary>How the desktop stand-in of the Android side answers (the `--android-*` options).</summary>
    public AndroidStandInOptions Android { get; } = new();

    /// <summary>The platforms the client can present as: those with a folder of their own on the update server.</summary>
    public static IEnumerable<RuntimePlatform> Platforms() => Enum.GetValues<RuntimePlatform>().Where(HasUpdateFolder);

    private static IEnumerable<string> PlatformNames() => Platforms().Select(p => p.ToString());

    private static bool HasUpdateFolder(RuntimePlatform rPlatform) =>
        ABPlatform.RuntimePlatform_To_Plaform(rPlatform) != ABPlatform.Platform.Unkown;

    public static string Usage()
    {
        var text = new System.Text.StringBuilder("usage: Client [options]\n\noptions:\n");
        foreach ((string form, string help) in Options) text.Append("  ").Append(form.PadRight(26)).Append(help).Append('\n');
        text.Append("\nthe desktop stand-in of the Android side (when presenting as Android):\n");
        foreach ((string form, string help) in AndroidStandInOptions.Usage) text.Append("  ").Append(form.PadRight(26)).Append(help).Append('\n');
        text.Append("\nexit codes: 0 done (with --frames N: the module was reached), 2 bad command line or start failure,\n")
            .Append("3 the window failed, 4 with --frames N (booting): the boot did not reach the module (a failed update names its cause)\n");
        return text.ToString();
    }

    /// <summary>Reads the arguments; on a mistake returns null and a message naming it.</summary>
    public static ClientOptions? Parse(string[] args, out string? error)
    {
        var o = new ClientOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help" or "-h" or "-?": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--debug-panel": o.DebugPanel = true; break;
                case "--frames":
                    if (!TakeInt(args, ref i, arg, 1, out int frames, out error)) return null;
                    o.Frames = frames;
                    break;
                case "--width":
                    if (!TakeInt(args, ref i, arg, 16, out int width, out error)) return null;
                    o.Width = width;
                    break;
                case "--height":
                    if (!TakeInt(args, ref i, arg, 16, out int height, out error)) return null;
                    o.Height = height;
                    break;
                case "--screenshot":
                    if (!Take(args, ref i, arg, out string? shot, out error)) return null;
                    o.ScreenshotPath = shot;
                    break;
                case "--platform":
                    if (!Take(args, ref i, arg, out string? name, out error)) return null;
                    if (!Application.TryParsePlatform(name, out RuntimePlatform platform))
                    {
                        error = "unknown platform \"" + name + "\"; one of: " + string.Join(", ", PlatformNames());
                        return null;
                    }
                    if (!HasUpdateFolder(platform))
                    {
                        error = "platform " + platform + " has no folder on the update server, so it cannot update; one of: " + string.Join(", ", PlatformNames());
                        return null;
                    }
                    o.Platform = platform;
                    break;
                case "--persistent":
                    if (!Take(args, ref i, arg, out string? dir, out error)) return null;
                    o.PersistentDataPath = dir;
                    break;
                case "--update-url":
                    if (!Take(args, ref i, arg, out string? url, out error)) return null;
                    if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    {
                        error = "--update-url needs an http:// or https:// address, not \"" + url + "\"";
                        return null;
                    }
                    o.UpdateUrl = url;
                    break;
                case "--game-server":
                    if (!Take(args, ref i, arg, out string? server, out error)) return null;
                    int colon = server!.LastIndexOf(':');
                    if (colon <= 0 || !ushort.TryParse(server.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out ushort port) || port == 0)
                    {
                        error = "--game-server needs HOST:PORT, not \"" + server + "\"";
                        return null;
                    }
                    o.GameServer = server;
                    break;
                case "--protocol":
                    if (!Take(args, ref i, arg, out string? protocol, out error)) return null;
                    if (protocol is not ("kcp" or "tcp")) { error = "--protocol is kcp or tcp, not \"" + protocol + "\""; return null; }
                    o.GameProtocol = protocol;
                    break;
                case "--battle-rules":
                    if (!Take(args, ref i, arg, out string? rules, out error)) return null;
                    if (!File.Exists(rules)) { error = "--battle-rules names no file: \"" + rules + "\""; return null; }
                    o.BattleRules = rules;
                    break;
                case "--dev-module":
                    if (!Take(args, ref i, arg, out string? devModule, out error)) return null;
                    if (!DevelopmentBuild) { error = "--dev-module needs a development build of the client (built with -p:DevelopmentBuild=true)"; return null; }
                    if (!File.Exists(devModule)) { error = "--dev-module names no file: \"" + devModule + "\""; return null; }
                    o.DevModule = Path.GetFullPath(devModule!);
                    break;
                case "--scene":
                    if (!Take(args, ref i, arg, out string? scene, out error)) return null;
                    if (!SampleScenes.Names.Contains(scene, StringComparer.Ordinal))
                    {
                        error = "--scene is one of " + string.Join(", ", SampleScenes.Names) + ", not \"" + scene + "\"";
                        return null;
                    }
                    o.Scene = scene;
                    break;
                case "--units":
                    if (!TakeInt(args, ref i, arg, 2, out int units, out error)) return null;
                    if (units > Frame.WorldSample.MAX_UNITS) { error = "--units is at most " + Frame.WorldSample.MAX_UNITS + ", not " + units; return null; }
                    o.Units = units;
                    break;
                case "--seed":
                    if (!TakeInt(args, ref i, arg, 0, out int seed, out error)) return null;
                    o.Seed = seed;
                    break;
                default:
                    try
                    {
                        if (o.Android.TryTake(args, ref i)) break;
                    }
                    catch (ArgumentException e)
                    {
                        error = e.Message;
                        return null;
                    }
                    error = "unknown option \"" + arg + "\"";
                    return null;
            }
        }
        if (o.ScreenshotPath != null && o.Headless) { error = "--screenshot needs a window; it cannot be used with --headless"; return null; }
        if (o.ScreenshotPath != null && o.Frames == 0) { error = "--screenshot needs --frames N to know when to take it"; return null; }
        return o;
    }

    private static bool Take(string[] args, ref int i, string option, out string? value, out string? error)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = null;
            error = option + " needs a value";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }

    private static bool TakeInt(string[] args, ref int i, string option, int min, out int value, out string? error)
    {
        value = 0;
        if (!Take(args, ref i, option, out string? text, out error)) return false;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < min)
        {
            error = option + " needs a whole number of at least " + min + ", not \"" + text + "\"";
            return false;
        }
        return true;
    }
}
