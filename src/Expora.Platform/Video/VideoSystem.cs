namespace Expora.Platform.Video;

/// <summary>
/// The video players of one engine and whether their pictures are decoded: the program turns
/// decoding on when it has a window to draw them in; headless runs keep only clocks and states.
/// </summary>
public sealed class VideoSystem : EngineSystem, IEngineService<VideoSystem>
{
    private readonly List<VideoPlayer> players = [];

    private VideoSystem() { }

    // Made by the engine's services on first use; joins the frame to stop decoders at shutdown.
    static VideoSystem IEngineService<VideoSystem>.Create(Engine engine) => new();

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

    public override void OnShutdown(Engine engine)
    {
        foreach (var p in players.ToArray()) p.StopDecoding();
    }
}
