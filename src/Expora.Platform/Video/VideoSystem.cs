using Expora.Platform.UI;

namespace Expora.Platform.Video;

/// <summary>
/// The video players of one engine and whether their pictures are decoded: the program turns
/// decoding on when it has a window to draw them in; headless runs keep only clocks and states.
/// </summary>
public sealed class VideoSystem : EngineSystem, IEngineService<VideoSystem>
{
    private readonly List<VideoPlayer> players = [];
    private readonly Engine engine;

    private VideoSystem(Engine engine) => this.engine = engine;

    // Made by the engine's services on first use; joins the frame to stop decoders at shutdown.
    static VideoSystem IEngineService<VideoSystem>.Create(Engine engine) => new(engine);

    public override SystemOrder Order => SystemOrder.Videos;

    /// <summary>Decode pictures (someone draws them). Off by default.</summary>
    public bool DecodeFrames { get; set; }

    /// <summary>Decode sound too (there is a device to play it on). Off by default.</summary>
    public bool DecodeAudio { get; set; }

    /// <summary>How long reading a clip's streams may take.</summary>
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public IReadOnlyList<VideoPlayer> Players => players;

    internal void Add(VideoPlayer player)
    {
        if (!players.Contains(player)) players.Add(player);
    }

    internal void Remove(VideoPlayer player) => players.Remove(player);

    /// <summary>
    /// A player's picture is out of sight: its image lies wholly under a web view that paints
    /// over it. Such a player holds its clock and decodes nothing until it shows again.
    /// </summary>
    internal bool OutOfSight(VideoPlayer player)
    {
        if (!engine.Services.TryGet<WebViewSystem>(out var web) || web is null || web.Views.Count == 0) return false;
        var image = player.TargetImage;
        if (image is null || image.Canvas is not { } canvas) return false;
        return web.Hides(UiWalker.ScreenRect(image.SceneObject, canvas));
    }

    public override void OnShutdown(Engine engine)
    {
        foreach (var p in players.ToArray()) p.Shutdown();
    }
}
