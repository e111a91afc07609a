using System.Diagnostics;
using System.Text;

namespace Client.Tests;

/// <summary>
/// The real client's window (the widgets sample at 1000 x 600, centred on a 1280 x 800 private display) driven
/// through the display server as a user's mouse is: a click made without moving the mouse, a held drag and a
/// right click. The results are read off the screen: the tab that is on, the list that follows the pointer,
/// the click menu at the pointer.
/// </summary>
public class WindowClickClientTests
{
    private const int Width = 1000, Height = 600;
    private const string Title = "Battle Client";

    // Window pixels (from the top left) of the sample's parts at that size.
    private const int TabY = 125, MarkY = 146, ListTabX = 210, ButtonsTabX = 790;
    private const int ColumnX = 200, ColumnTop = 190, ColumnHeight = 300;

    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private static bool IsMark((byte R, byte G, byte B) c) => c.G > 150 && c.B > 200 && c.R < 140;

    private static bool IsRow((byte R, byte G, byte B) c) => c.R > 180 && c.G is > 80 and < 150 && c.B < 90;

    /// <summary>
    /// The window opens centred after the library made it at the screen's corner; a pointer resting over it
    /// meanwhile sends the window no motion. A click there must still land where the pointer is.
    /// </summary>
    [Fact]
    public void AClickWithoutMovingTheMouse_LandsWhereThePointerRests()
    {
        using var run = WidgetsWindow.Open(pointerX: ButtonsTabX, pointerY: TabY);
        run.Display.Button(1, true);
        run.Display.Button(1, false);
        bool switched = run.WaitFor(() => IsMark(run.Pixel(ButtonsTabX, MarkY)) && !IsMark(run.Pixel(ListTabX, MarkY)));
        Assert.True(switched, $"the Buttons tab did not switch on: its mark reads {run.Pixel(ButtonsTabX, MarkY)}, the List tab's {run.Pixel(ListTabX, MarkY)}\n{run.Log()}");
    }

    [Fact]
    public void AHeldDragMovesTheList_AndARightClickOpensTheMenuAtThePointer()
    {
        using var run = WidgetsWindow.Open(pointerX: 350, pointerY: 400);
        bool[] before = run.Column();
        Assert.True(before.Count(b => b) > 150 && before.Count(b => !b) > 20, "the list's rows and gaps are drawn");

        // Press on a row and move up two pixels at a time, holding: the list must follow while the button is held.
        run.Move(350, 400);
        run.Display.Button(1, true);
        int moved = 0, y = 400;
        var clock = Stopwatch.StartNew();
        run.WaitFor(() =>
        {
            if (y > 300) run.Move(350, y -= 2);
            return (moved = Shift(before, run.Column())) != 0;
        });
        run.Display.Button(1, false);
        Assert.True(moved is > 0 and <= 100, $"the list did not follow the held drag up (shift {moved}, pointer at {y}, {clock.ElapsedMilliseconds} ms)\n{run.Log()}");

        // The menu opens right and down from the pointer, in white over the dark dialog.
        run.Move(700, 420);
        run.Display.Button(3, true);
        run.Display.Button(3, false);
        bool menu = run.WaitFor(() => run.Pixel(705, 425) is { R: > 200, G: > 200, B: > 200 });
        Assert.True(menu, $"the right click opened no menu at the pointer: {run.Pixel(705, 425)}\n{run.Log()}");
    }

    /// <summary>How far up <paramref name="now"/> is <paramref name="before"/> moved (0: not moved, or not as one piece).</summary>
    private static int Shift(bool[] before, bool[] now)
    {
        if (before.AsSpan().SequenceEqual(now)) return 0;
        for (int s = 1; s < ColumnHeight / 2; s++)
        {
            int wrong = 0;
            for (int y = 0; y + s < ColumnHeight; y++)
                if (now[y] != before[y + s]) wrong++;
            if (wrong <= 2) return s;
        }
        return 0;
    }

    /// <summary>The client's widgets sample on a display of its own, with the pointer put in place before the window opened.</summary>
    private sealed class WidgetsWindow : IDisposable
    {
        private readonly PrivateDisplay mDisplay;
        private readonly Process mClient;
        private readonly StringBuilder mOutput;
        private readonly int mOriginX, mOriginY;

        private WidgetsWindow(PrivateDisplay display, Process client, StringBuilder output, int originX, int originY)
        {
            mDisplay = display;
            mClient = client;
            mOutput = output;
            mOriginX = originX;
            mOriginY = originY;
        }

        public X11Display Display => mDisplay.Connection;

        /// <summary>
        /// Puts the pointer at window point (<paramref name="pointerX"/>, <paramref name="pointerY"/>) of the window
        /// to come (the library centres it on the screen), starts the client and waits for its first frame on screen.
        /// </summary>
        public static WidgetsWindow Open(int pointerX, int pointerY)
        {
            string log = "";
            for (int attempt = 1; attempt <= 3; attempt++)
            {
                PrivateDisplay display = PrivateDisplay.Start(1280, 800);
                X11Display x = display.Connection;
                int originX = (x.ScreenWidth - Width) / 2, originY = (x.ScreenHeight - Height) / 2;
                x.MovePointer(originX + pointerX, originY + pointerY);
                var output = new StringBuilder();
                Process client = StartClient(display.Name, output);
                var run = new WidgetsWindow(display, client, output, originX, originY);
                IntPtr window = IntPtr.Zero;
                bool drawn = run.WaitFor(() => (window = x.FindWindow(Title)) != IntPtr.Zero && IsMark(run.Pixel(ListTabX, MarkY)));
                if (drawn)
                {
                    if (x.Origin(window, out int ox, out int oy) && ox == originX && oy == originY) return run;
                    run.Dispose();
                    throw new InvalidOperationException($"the window is at {ox},{oy}, not centred at {originX},{originY}: the pointer was not put over it");
                }
                bool refused = client.HasExited && ClientRun.DisplayRefused(client.ExitCode, run.Log(), "");
                log += "attempt " + attempt + ":\n" + run.Log() + "\n";
                run.Dispose();
                if (!refused) break;
            }
            throw new InvalidOperationException("the client's window did not show the widgets sample:\n" + log);
        }

        private static Process StartClient(string display, StringBuilder output)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { ClientRun.ClientDll(), "--scene", "widgets", "--width", Width.ToString(), "--height", Height.ToString() })
                start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display;
            Process client = Process.Start(start)!;
            void Add(object _, DataReceivedEventArgs e)
            {
                if (e.Data != null) lock (output) output.Append(e.Data).Append('\n');
            }
            client.OutputDataReceived += Add;
            client.ErrorDataReceived += Add;
            client.BeginOutputReadLine();
            client.BeginErrorReadLine();
            return client;
        }

        /// <summary>Polls <paramref name="condition"/> until it holds, the client ends or the bound passes.</summary>
        public bool WaitFor(Func<bool> condition)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < Bound)
            {
                if (condition()) return true;
                if (mClient.WaitForExit(TimeSpan.FromMilliseconds(20))) return condition();
            }
            return false;
        }

        public void Move(int x, int y) => Display.MovePointer(mOriginX + x, mOriginY + y);

        public (byte R, byte G, byte B) Pixel(int x, int y) => Display.Pixel(mOriginX + x, mOriginY + y);

        /// <summary>Which pixels of the list's column are row (not gap), top to bottom.</summary>
        public bool[] Column() => Display.Read(mOriginX + ColumnX, mOriginY + ColumnTop, 1, ColumnHeight).Select(IsRow).ToArray();

        public string Log()
        {
            lock (mOutput) return (mClient.HasExited ? "client exit " + mClient.ExitCode + "\n" : "") + mOutput;
        }

        public void Dispose()
        {
            if (!mClient.HasExited) mClient.Kill(entireProcessTree: true);
            // Killed or exited: the bound is only for a process that ignores even a kill.
            mClient.WaitForExit(TimeSpan.FromSeconds(30));
            mClient.Dispose();
            mDisplay.Dispose();
        }
    }
}
