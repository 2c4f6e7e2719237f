using System.Numerics;
using Raylib_cs;

namespace Expora.BareWindow;

/// <summary>What the bare window draws in a frame: the floor of a program frame that draws the same.</summary>
public enum BareDrawing
{
    /// <summary>Clear and present only.</summary>
    Clear = 0,
    /// <summary>One full-window texture, opaque and pixel for pixel (the login screen's page).</summary>
    Texture = 1,
    /// <summary>101 blended quads from one texture, about 675,000 pixels (the showcase's frame).</summary>
    Quads = 2,
    /// <summary>
    /// A new full-window picture uploaded (<see cref="BareFrame.UploadsPerFrame"/> of the frames)
    /// and drawn as <see cref="Texture"/>: the login screen while its page animates.
    /// </summary>
    Page = 3,
    /// <summary>The quads a program's frame submitted, recorded and submitted again (<see cref="BareFrame.Recording"/>).</summary>
    Recorded = 4,
}

/// <summary>The bare window's drawing, shared with the frame benchmarks so both draw the same.</summary>
public sealed class BareFrame : IDisposable
{
    private static readonly Color Background = new(244, 245, 247, 255);
    private readonly Texture2D page;
    private readonly Texture2D atlas;
    // Two pictures in turn, as an animated page's frames come: each frame uploads other pixels.
    private readonly Image[] frames = new Image[2];
    private int next;

    /// <summary>Call with the window open.</summary>
    public BareFrame()
    {
        var pageImage = Raylib.GenImageGradientLinear(405, 720, 0, Color.White, Color.SkyBlue);
        page = Raylib.LoadTextureFromImage(pageImage);
        Raylib.UnloadImage(pageImage);
        frames[0] = Raylib.GenImageGradientLinear(405, 720, 0, Color.White, Color.SkyBlue);
        frames[1] = Raylib.GenImageGradientLinear(405, 720, 0, Color.SkyBlue, Color.White);
        var atlasImage = Raylib.GenImageColor(64, 64, Color.White);
        atlas = Raylib.LoadTextureFromImage(atlasImage);
        Raylib.UnloadImage(atlasImage);
        Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
    }

    /// <summary>What <see cref="BareDrawing.Recorded"/> draws.</summary>
    public RecordedFrame? Recording { get; set; }

    /// <summary>How many of the <see cref="BareDrawing.Page"/> frames upload a new picture (0 to 1; every one by default).</summary>
    public double UploadsPerFrame { get; set; } = 1;

    private double uploadCredit;

    /// <summary>One whole frame: begin, clear, draw, present; with <paramref name="screenshot"/>, saved as PNG before the present.</summary>
    public void Frame(BareDrawing drawing, string? screenshot = null)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        if (drawing == BareDrawing.Page && (uploadCredit += UploadsPerFrame) >= 1)
        {
            uploadCredit -= 1;
            unsafe { Raylib.UpdateTexture(page, frames[next].Data); }
            next ^= 1;
        }
        if (drawing is BareDrawing.Texture or BareDrawing.Page)
        {
            // As the program draws an opaque page: no blending, no filtering.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexture(page, 0, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else if (drawing == BareDrawing.Quads)
        {
            // A full-window background and 100 widgets of 64 x 60, as many quads and pixels as the showcase.
            var src = new Rectangle(16, 16, 32, 32);
            Raylib.DrawTexturePro(atlas, src, new Rectangle(0, 0, 405, 720), Vector2.Zero, 0, new Color(230, 232, 236, 255));
            for (var q = 0; q < 100; q++)
            {
                var x = q % 6 * 66f + 4;
                var y = q / 6 % 12 * 60f;
                Raylib.DrawTexturePro(atlas, src, new Rectangle(x, y, 64, 60), Vector2.Zero, 0, new Color(40, 90, 200, 200));
            }
        }
        else if (drawing == BareDrawing.Recorded)
        {
            (Recording ?? throw new InvalidOperationException("nothing recorded to draw")).Submit();
        }
        if (screenshot is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(page);
        Raylib.UnloadTexture(atlas);
        foreach (var f in frames) Raylib.UnloadImage(f);
    }
}
