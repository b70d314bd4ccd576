using MyApp.Platform.Graphics;
using Raylib_cs;
using RlBlendMode = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

namespace MyApp.Platform.UI;

/// <summary>
/// The screen canvases' picture of the last frame that changed them, in a texture the size of the window. Each frame
/// the canvases' drawing is only recorded; when the record equals the one the texture was drawn from, the texture is
/// drawn over the scene as it is, otherwise the record is played into it first. Only the tiles the record's calls can
/// have touched are drawn over the window: the rest of the texture is transparent and would leave the window as it is.
/// </summary>
internal sealed class ScreenCanvasCache : IDisposable
{
    private DrawList drawn = new();
    private DrawList recording = new();
    private RenderTexture2D target;
    private bool valid;
    private int presentedQuads;

    /// <summary>When off, the canvases are drawn straight onto the window every frame.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The tiles the texture's drawing can have touched, marked while a record is played into it.</summary>
    public CoverageGrid Coverage { get; } = new();

    /// <summary>The pieces of the texture the last <see cref="Present"/> drew (for tests).</summary>
    public int PresentedQuads => presentedQuads;

    /// <summary>How many times the texture was drawn again (for tests and benchmarks).</summary>
    public int Redraws { get; private set; }

    /// <summary>Starts this frame's record; hand it to the drawing for one pass over the canvases.</summary>
    public DrawList BeginRecording()
    {
        recording.Clear();
        return recording;
    }

    /// <summary>This frame's record.</summary>
    public DrawList Record => recording;

    /// <summary>True when the frame drew nothing at all.</summary>
    public bool RecordIsEmpty => recording.IsEmpty;

    /// <summary>True when the texture does not show this frame's record at this window size.</summary>
    public bool NeedsDrawing(int width, int height) =>
        !valid || target.Texture.Width != width || target.Texture.Height != height || !recording.SameAs(drawn);

    /// <summary>
    /// Starts drawing the canvases into the texture, cleared to transparent, with colours premultiplied by their
    /// coverage so the texture blends over the scene as the canvases themselves would.
    /// </summary>
    public void BeginDrawing(int width, int height)
    {
        // Canvases draw without depth testing, so the target has colour only: a window-sized depth buffer would be unused memory.
        WindowSizedTarget.Ensure(ref target, width, height, TextureFilter.Point, withDepth: false);
        Coverage.Reset(width, height);

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(
            Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(RlBlendMode.CustomSeparate);
    }

    /// <summary>
    /// Makes the texture at this size now (cleared to transparent) unless there is one: software GL pays for a
    /// window-sized target's first use, which the first frame that shows canvases would otherwise carry. The next
    /// record is played into it as always.
    /// </summary>
    public void Prepare(int width, int height)
    {
        if (target.Id != 0)
        {
            return;
        }

        BeginDrawing(width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(RlBlendMode.Alpha);
        Raylib.EndTextureMode();
        valid = false;
    }

    /// <summary>Whether the texture exists.</summary>
    public bool HasTexture => target.Id != 0;

    /// <summary>Whether the texture has a depth buffer (it needs none: canvases are drawn without depth testing).</summary>
    internal bool HasDepth => target.Id != 0 && target.Depth.Id != 0;

    /// <summary>Ends drawing into the texture, which now shows this frame's record.</summary>
    public void EndDrawing()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(RlBlendMode.Alpha);
        Raylib.EndTextureMode();
        (drawn, recording) = (recording, drawn);
        valid = true;
        Redraws++;
    }

    /// <summary>Draws the texture's touched tiles over the window, a run of neighbouring tiles of a row at a time.</summary>
    public void Present()
    {
        var width = target.Texture.Width;
        var height = target.Texture.Height;
        Rlgl.SetBlendMode(RlBlendMode.AlphaPremultiply);
        presentedQuads = 0;
        for (var row = 0; row < Coverage.Rows; row++)
        {
            for (var first = Coverage.NextRun(row, 0, marked: true, out var end); first >= 0; first = Coverage.NextRun(row, end, marked: true, out end))
            {
                var (x, y, w, h) = Coverage.Pixels(row, first, end, width, height);

                // Render targets are stored bottom row first: a negative source height turns the piece upright.
                Raylib.DrawTextureRec(target.Texture, new Rectangle(x, height - y - h, w, -h), new System.Numerics.Vector2(x, y), RlColor.White);
                presentedQuads++;
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(RlBlendMode.Alpha);
    }

    public void Dispose()
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }

        valid = false;
    }
}
