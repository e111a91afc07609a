using Base;
using Frame;
using Kiln;
using Kiln.UI;

namespace Hotfix.Core;

/// <summary>
/// The module's part in the developers' tools: the debug panel's commands (reconnect, switch transport,
/// send an echo, upload the log, join battle room 1 to <see cref="DEBUG_ROOMS"/>, leave the battle, send a
/// chat line, list the rooms) and a memory sample for the performance monitor's log every second.
/// Both tools are optional screens; the panel is looked for once a second until one appears.
/// </summary>
public sealed class ModuleDiagnostics
{
    /// <summary>Seconds of engine time between memory samples.</summary>
    public const double PROFILER_INTERVAL = 1;
    /// <summary>Game-config key of the log upload address (http or https); without it the log is only packed.</summary>
    public const string LogUploadKey = "LOG_UPLOAD_URL";
    /// <summary>Rooms the panel has a join command for (the rooms the demo server always lists).</summary>
    public const int DEBUG_ROOMS = 4;

    private readonly GameMainLogic mMain;
    private UniDebugPanelUI? mPanel;
    private DlgFramesList? mMonitor;
    private double mNextLook = double.NegativeInfinity;
    private double mLastSample = double.NegativeInfinity;
    private int mEchoes;
    private int mChatLines;

    public ModuleDiagnostics(GameMainLogic rMain) => mMain = rMain;

    /// <summary>The commands put on the panel, in order.</summary>
    public IReadOnlyList<UDPData> Commands { get; private set; } = Array.Empty<UDPData>();
    public bool Registered => mPanel != null && EngineObject.IsAlive(mPanel);
    public int ProfilerSamples { get; private set; }

    public void Update(double now)
    {
        if (!Registered && now >= mNextLook)
        {
            mNextLook = now + 1;
            TryRegister();
        }
        if (now - mLastSample >= PROFILER_INTERVAL)
        {
            mLastSample = now;
            PushSample();
        }
    }

    /// <summary>Puts the commands on the debug panel when the screen has one.</summary>
    public bool TryRegister()
    {
        UniDebugPanelUI? panel = EngineObject.FindObjectOfType<UniDebugPanelUI>(true);
        if (panel == null) return false;
        var commands = new List<UDPData>
        {
            new(ModuleText.Get("debug_reconnect"), _ => mMain.Reconnect()),
            new(SwitchCaption(), label =>
            {
                mMain.SwitchTransport();
                label.text = SwitchCaption();
            }),
            new(ModuleText.Get("debug_echo"), _ =>
            {
                if (!mMain.Session.SendEcho("echo " + ++mEchoes)) mMain.ShowNote(LobbyView.StateLine(mMain.Login, mMain.Session).Text);
            }),
            new(ModuleText.Get("debug_upload_log"), _ => UploadLog()),
        };
        for (int room = 1; room <= DEBUG_ROOMS; room++)
        {
            int n = room;
            commands.Add(new(ModuleText.Format("debug_join_room", n), _ => mMain.JoinRoom(n)));
        }
        commands.Add(new(ModuleText.Get("debug_leave_battle"), _ => mMain.LeaveBattle()));
        commands.Add(new(ModuleText.Get("debug_chat"), _ =>
        {
            if (!mMain.Model.SendChat(ModuleText.Format("debug_chat_line", ++mChatLines))) mMain.ShowNote(LobbyView.StateLine(mMain.Login, mMain.Session).Text);
        }));
        commands.Add(new(ModuleText.Get("debug_list_rooms"), _ => ListRooms()));
        Commands = commands;
        panel.SetDisp(Commands.ToList());
        mPanel = panel;
        Debuger.Log("Hotfix: debug commands registered");
        return true;
    }

    /// <summary>Puts the commands on the panel again, worded in the current language.</summary>
    public void Relabel()
    {
        if (Registered) TryRegister();
    }

    /// <summary>Asks for the room list and shows the one known now on the answer line.</summary>
    private void ListRooms()
    {
        mMain.Model.RequestRooms();
        IEnumerable<string> rooms = mMain.Model.Rooms.Select(r => ModuleText.Format("debug_room_line", r.Id, r.Taken, r.Seats));
        mMain.ShowNote(mMain.Model.Rooms.Count == 0 ? ModuleText.Get("rooms_none") : string.Join("  ", rooms));
    }

    private string SwitchCaption() =>
        ModuleText.Format("debug_switch_transport", mMain.Session.Protocol == NetworkProtocol.KCP ? NetworkProtocol.TCP : NetworkProtocol.KCP);

    private void PushSample()
    {
        if (mMonitor == null || !EngineObject.IsAlive(mMonitor)) mMonitor = EngineObject.FindObjectOfType<DlgFramesList>();
        if (mMonitor == null) return;
        mMonitor.PushProfilerMsg(Mb(RuntimeMemory.TotalReservedMemory), Mb(RuntimeMemory.TotalUnusedReservedMemory), Mb(RuntimeMemory.TextureMemory));
        ProfilerSamples++;
    }

    private static string Mb(long nBytes) =>
        (nBytes / (double)DlgFramesList.Mb).ToString("f1", System.Globalization.CultureInfo.InvariantCulture) + " Mb";

    /// <summary>Packs the current log file (gzip) off the main thread and posts it to the configured address.</summary>
    public void UploadLog()
    {
        string? path = LogDebug.Instance.GetCurrentLogFilePath();
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            mMain.ShowNote(ModuleText.Get("log_no_file"));
            return;
        }
        LogDebug.Instance.ReadFile(path, info => OnLogRead(info, Path.GetFileName(path)), true);
    }

    private void OnLogRead(DebugFileInfo rInfo, string rFileName)
    {
        if (rInfo.errCode != 0)
        {
            mMain.ShowNote(ModuleText.Format("log_read_failed", rInfo.errorDes ?? rInfo.errCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            return;
        }
        string? url = GameMainLogic.Config(LogUploadKey);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            mMain.ShowNote(ModuleText.Format("log_no_address", rInfo.size));
            return;
        }
        var form = new WWWForm();
        form.AddBinaryData("file", rInfo.content.AsSpan(0, rInfo.size).ToArray(), rFileName + ".gz", "application/gzip");
        var request = WebRequest.Post(uri.AbsoluteUri, form);
        mMain.ShowNote(ModuleText.Format("log_uploading", rInfo.size));
        request.SendWebRequest().Completed += _ =>
        {
            mMain.ShowNote(request.Result == WebRequestResult.Success
                ? ModuleText.Get("log_uploaded")
                : ModuleText.Format("log_upload_failed", request.Error ?? request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            request.Dispose();
        };
    }
}
