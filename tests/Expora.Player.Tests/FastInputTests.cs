using System.Diagnostics;

namespace Expora.Player.Tests;

/// <summary>
/// A real X server's clicks and key taps, sent with xdotool so that the press and the release
/// arrive together, between two frames, as a fast click or a touchpad tap does.
/// </summary>
[Collection("Window")]
public sealed class FastInputTests
{
    [Fact]
    public void A_press_and_release_between_two_frames_still_click_and_press_a_key()
    {
        using var folder = new TempFolder("expora-fast");
        var scene = folder.File("fast.scene.json");
        File.WriteAllText(scene, """
            { "objects": [ { "name": "Canvas", "rect": { "stretch": true },
              "components": [ { "type": "Canvas" }, { "type": "FastInputProbe" }, { "type": "QuitAfterFrames", "fields": { "frames": 900 } } ],
              "children": [ { "name": "Big", "rect": { "stretch": true },
                "components": [ { "type": "Image", "fields": { "color": "#2F5BEA" } },
                                { "type": "Button", "fields": { "onClick": [ { "target": "Canvas", "component": "FastInputProbe", "operation": "Clicked" } ] } } ] } ] } ] }
            """);
        FastInputProbe.Reset();
        var config = new PlayerConfig { ScenePath = scene, DataDir = folder.File("data"), Settings = new Dictionary<string, string>() };
        var output = new StringWriter();
        Assert.Equal(0, new PlayerApp(config, [], output, new StringWriter()).Run());
        Assert.True(FastInputProbe.Errors.Count == 0, string.Join("\n", FastInputProbe.Errors));
        Assert.True(FastInputProbe.Clicks > 0, "no quick click counted; " + FastInputProbe.Sent);
        Assert.True(FastInputProbe.BackPressed, "no quick escape counted; " + FastInputProbe.Sent);
        Assert.True(FastInputProbe.Chord, "no quick Ctrl+X counted as a chord; " + FastInputProbe.Sent);
    }
}

/// <summary>
/// A real double click (two clicks 80 ms apart, as xdotool sends them) on a button that changes
/// the screen: the first click opens the new screen, the second presses nothing there; a click a
/// moment later presses the new screen's button as usual.
/// </summary>
[Collection("Window")]
public sealed class DoubleClickWindowTests
{
    [Fact]
    public void A_double_click_that_changes_the_screen_acts_once_and_a_later_click_works()
    {
        var folder = Directory.CreateTempSubdirectory("expora-double").FullName;
        try
        {
            var scene = Path.Combine(folder, "double.scene.json");
            File.WriteAllText(scene, """
                { "objects": [ { "name": "Canvas", "rect": { "stretch": true },
                  "components": [ { "type": "Canvas" }, { "type": "DoubleClickProbe" }, { "type": "QuitAfterFrames", "fields": { "frames": 1200 } } ],
                  "children": [
                    { "name": "First", "rect": { "stretch": true },
                      "components": [ { "type": "Image", "fields": { "color": "#2F5BEA" } },
                                      { "type": "Button", "fields": { "onClick": [
                                        { "target": "Canvas/First", "operation": "SetActive", "argument": false },
                                        { "target": "Canvas/Second", "operation": "SetActive", "argument": true },
                                        { "target": "Canvas", "component": "DoubleClickProbe", "operation": "FirstClicked" } ] } } ] },
                    { "name": "Second", "active": false, "rect": { "stretch": true },
                      "components": [ { "type": "Image", "fields": { "color": "#E4572E" } },
                                      { "type": "Button", "fields": { "onClick": [ { "target": "Canvas", "component": "DoubleClickProbe", "operation": "SecondClicked" } ] } } ] } ] } ] }
                """);
            DoubleClickProbe.Reset();
            var config = new PlayerConfig { ScenePath = scene, DataDir = Path.Combine(folder, "data"), Settings = new Dictionary<string, string>() };
            Assert.Equal(0, new PlayerApp(config, [], new StringWriter(), new StringWriter()).Run());
            Assert.True(DoubleClickProbe.Errors.Count == 0, string.Join("\n", DoubleClickProbe.Errors));
            Assert.Equal(1, DoubleClickProbe.First);
            Assert.True(DoubleClickProbe.SecondAfterDoubleClick == 0, "the double click's second click pressed the new screen's button; " + DoubleClickProbe.Sent);
            Assert.True(DoubleClickProbe.Second == 1, "the click after the double click did not press the new screen's button; " + DoubleClickProbe.Sent);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>Sends a double click until the first button counts one, then a single click 1.5 s later, and quits.</summary>
public sealed class DoubleClickProbe : Platform.ScriptBehaviour
{
    private int frame;
    private int doublesSent;
    private int singlesSent;
    private int firstAt;

    public static int First { get; private set; }
    public static int Second { get; private set; }
    public static int SecondAfterDoubleClick { get; private set; } = -1;
    public static List<string> Errors { get; } = [];
    public static string Sent { get; private set; } = "";

    public static void Reset()
    {
        First = Second = 0;
        SecondAfterDoubleClick = -1;
        Sent = "";
        Errors.Clear();
    }

    public void FirstClicked()
    {
        First++;
        firstAt = frame;
    }

    public void SecondClicked() => Second++;

    protected internal override void Update()
    {
        frame++;
        if (First == 0 && doublesSent < 5 && frame % 60 == 20)
        {
            doublesSent++;
            FastInputProbe.XDoTool("search --sync --name ^Expora$ mousemove --window %1 200 300 click --repeat 2 --delay 80 1", Errors);
        }
        if (First > 0 && frame == firstAt + 90)
        {
            SecondAfterDoubleClick = Second;
            singlesSent++;
            FastInputProbe.XDoTool("search --sync --name ^Expora$ mousemove --window %1 200 300 click 1", Errors);
        }
        if (First > 0 && Second == 0 && singlesSent is > 0 and < 5 && frame > firstAt + 90 && (frame - firstAt - 90) % 60 == 59)
        {
            singlesSent++;
            FastInputProbe.XDoTool("search --sync --name ^Expora$ mousemove --window %1 200 300 click 1", Errors);
        }
        Sent = $"{doublesSent} double clicks and {singlesSent} clicks sent by frame {frame}";
        if (Second > 0 && frame > firstAt + 120) Platform.Application.Quit();
    }
}

/// <summary>Sends one quick click, then (once it counted) one quick escape, and quits on the escape.</summary>
public sealed class FastInputProbe : Platform.ScriptBehaviour
{
    private int frame;
    private int clicksSent;
    private int keysSent;
    private int chordsSent;

    public static int Clicks { get; private set; }
    public static bool BackPressed { get; private set; }
    public static bool Chord { get; private set; }
    public static List<string> Errors { get; } = [];
    public static string Sent { get; private set; } = "";

    public static void Reset()
    {
        Clicks = 0;
        BackPressed = false;
        Chord = false;
        Sent = "";
        Errors.Clear();
    }

    public void Clicked() => Clicks++;

    protected internal override void Update()
    {
        // It counts frames: a still screen would run none, so it asks for each one.
        Platform.Engine.Current.Redraw.Request();
        frame++;
        // A few frames in, so the window is mapped; sent again now and then, as a busy machine
        // may map the window late. Each one is a press and a release together.
        if (Clicks == 0 && clicksSent < 5 && frame % 60 == 20)
        {
            clicksSent++;
            XDoTool("search --sync --name ^Expora$ mousemove --window %1 200 300 mousedown 1 mouseup 1", Errors);
        }
        if (Clicks > 0 && !BackPressed && keysSent < 5 && frame % 60 == 40)
        {
            keysSent++;
            XDoTool("search --sync --name ^Expora$ windowfocus --sync %1 keydown Escape keyup Escape", Errors);
        }
        // Ctrl+X as xdotool types it, faster than a frame: still Ctrl+X.
        if (BackPressed && chordsSent < 5 && frame % 60 == 50)
        {
            chordsSent++;
            XDoTool("search --sync --name ^Expora$ windowfocus --sync %1 key ctrl+x", Errors);
        }
        Sent = $"{clicksSent} clicks, {keysSent} key taps and {chordsSent} chords sent by frame {frame}";
        if (Platform.Input.BackPressed) BackPressed = true;
        var input = SceneObject.Engine.Input;
        if (input.GetKeyDown(Platform.KeyCode.X) && input.ControlAt(Platform.KeyCode.X))
        {
            Chord = true;
            Platform.Application.Quit();
        }
    }

    internal static void XDoTool(string arguments, List<string> errors)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false, RedirectStandardError = true });
            process!.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) lock (errors) errors.Add(e.Data); };
            process.BeginErrorReadLine();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            errors.Add("xdotool: " + e.Message);
        }
    }
}
