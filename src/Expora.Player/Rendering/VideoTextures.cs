using Expora.Platform;
using Expora.Platform.Video;
using Raylib_cs;
using Image = Expora.Platform.UI.Image;

namespace Expora.Player.Rendering;

/// <summary>
/// The pictures of the playing videos as textures, one per player, updated in place with the
/// newest decoded frame that is due, and found by the image they are drawn in.
/// </summary>
internal sealed class VideoTextures : IDisposable
{
    private readonly Dictionary<VideoPlayer, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Image, Texture2D> byImage = new(ReferenceEqualityComparer.Instance);
    private readonly List<VideoPlayer> gone = [];
    private VideoSystem? system;
    private Engine? systemEngine;

    /// <summary>Frames copied to textures so far.</summary>
    public long Uploaded { get; private set; }

    /// <summary>Takes the frames that are due; call once per drawn frame, before the UI is drawn.</summary>
    public void Refresh(Engine engine)
    {
        byImage.Clear();
        if (system is null || !ReferenceEquals(systemEngine, engine))
        {
            // Only once there is a video: a scene without one pays nothing.
            if (!engine.Services.TryGet(out system) || system is null) return;
            systemEngine = engine;
        }
        var players = system.Players;
        for (var i = 0; i < players.Count; i++)
        {
            var player = players[i];
            var shows = player.IsActiveAndEnabled && (player.IsPlaying || player.IsPaused || player.Time > 0);
            if (!shows) continue;
            if (player.TryTakeFrame(out var pixels, out _))
            {
                Upload(player, pixels);
                player.ReturnFrame(pixels);
            }
            if (player.TargetImage is { } image && textures.TryGetValue(player, out var texture)) byImage[image] = texture;
        }
        Prune(players);
    }

    public Texture2D? For(Image image) => byImage.TryGetValue(image, out var t) ? t : null;

    private void Upload(VideoPlayer player, byte[] pixels)
    {
        if (!textures.TryGetValue(player, out var texture) || texture.Width != player.Width || texture.Height != player.Height)
        {
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
            var blank = Raylib.GenImageColor(player.Width, player.Height, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)255));
            texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            textures[player] = texture;
        }
        Raylib.UpdateTexture(texture, pixels);
        Uploaded++;
    }

    // Textures of players that stopped, went away or are switched off.
    private void Prune(IReadOnlyList<VideoPlayer> players)
    {
        if (textures.Count == 0) return;
        foreach (var (player, _) in textures)
        {
            if (player.IsDestroyed || !player.IsActiveAndEnabled || !(player.IsPlaying || player.IsPaused || player.Time > 0) || !Contains(players, player)) gone.Add(player);
        }
        foreach (var player in gone)
        {
            Raylib.UnloadTexture(textures[player]);
            textures.Remove(player);
        }
        gone.Clear();
    }

    private static bool Contains(IReadOnlyList<VideoPlayer> players, VideoPlayer player)
    {
        for (var i = 0; i < players.Count; i++)
        {
            if (ReferenceEquals(players[i], player)) return true;
        }
        return false;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        byImage.Clear();
    }
}
