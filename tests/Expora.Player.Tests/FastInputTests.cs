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
    }
}

/// <summary>Sends one quick click, then (once it counted) one quick escape, and quits on the escape.</summary>
public sealed class FastInputProbe : Platform.ScriptBehaviour
{
    private int frame;
    private int clicksSent;
    private int keysSent;

    public static int Clicks { get; private set; }
    public static bool BackPressed { get; private set; }
    public static List<string> Errors { get; } = [];
    public static string Sent { get; private set; } = "";

    public static void Reset()
    {
        Clicks = 0;
        BackPressed = false;
        Sent = "";
        Errors.Clear();
    }

    public void Clicked() => Clicks++;

    protected internal override void Update()
    {
        frame++;
        // A few frames in, so the window is mapped; sent again now and then, as a busy machine
        // may map the window late. Each one is a press and a release together.
        if (Clicks == 0 && clicksSent < 5 && frame % 60 == 20)
        {
            clicksSent++;
            XDoTool("search --sync --name ^Expora$ mousemove --window %1 200 300 mousedown 1 mouseup 1");
        }
        if (Clicks > 0 && !BackPressed && keysSent < 5 && frame % 60 == 40)
        {
            keysSent++;
            XDoTool("search --sync --name ^Expora$ windowfocus --sync %1 keydown Escape keyup Escape");
        }
        Sent = $"{clicksSent} clicks and {keysSent} key taps sent by frame {frame}";
        if (Platform.Input.BackPressed)
        {
            BackPressed = true;
            Platform.Application.Quit();
        }
    }

    private static void XDoTool(string arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false, RedirectStandardError = true });
            process!.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) lock (Errors) Errors.Add(e.Data); };
            process.BeginErrorReadLine();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Errors.Add("xdotool: " + e.Message);
        }
    }
}
