using Tolva.Engine;

namespace Tolva.Desktop;

/// <summary>Draws one frame of the scene model into the game view: the 3D scene, then the interface over it.</summary>
public sealed class FrameRenderer : IDisposable
{
    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    private readonly UiRenderer _ui;
    private long _firstDraw;
    private bool _fontsUploaded;

    /// <param name="fonts">The fonts as <see cref="FontLibrary.Prepare"/> rasterises them, started before the window opened.</param>
    /// <param name="firstPicture">The picture file of the first frame, decoding since before the window opened, and its path.</param>
    public FrameRenderer(EngineLog log, Task<PreparedFonts> fonts, (string Path, Task<PicturesAhead.Decoded?> Decoding)? firstPicture = null)
    {
        _textures = new TextureCache(log, firstPicture);
        _fonts = new FontLibrary(log, fonts);
        Scene = new SceneRenderer(log, _textures);
        _ui = new UiRenderer(_textures, _fonts);
    }

    public SceneRenderer Scene { get; }

    /// <summary>Stopwatch timestamps and this thread's allocated bytes at the start and end of the last <see cref="Draw"/>, for the frame profiler.</summary>
    public long DrawStarted { get; private set; }
    public long DrawEnded { get; private set; }
    public long BytesAtDrawStart { get; private set; }
    public long BytesAtDrawEnd { get; private set; }

    /// <summary>Call between the window's begin and end of drawing.</summary>
    public void Draw(EngineContext context, GameView view, Letterbox box)
    {
        BytesAtDrawStart = GC.GetAllocatedBytesForCurrentThread();
        DrawStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        UploadAhead(context.Pictures);
        view.Begin();
        Scene.Draw(context.World, context.Clock.Time);
        _ui.Draw(context.World);
        var (top, bottom) = BackdropColours();
        view.End(box, top, bottom, _ui.Veil);
        DrawEnded = System.Diagnostics.Stopwatch.GetTimestamp();
        BytesAtDrawEnd = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The play field's backdrop gradient (top, bottom) in raylib's colours; black before there is one.</summary>
    private static (Raylib_cs.Color top, Raylib_cs.Color bottom) BackdropColours()
    {
        if (Camera.Main?.SceneObject.GetComponent<GradientBackground>() is not { } backdrop) return (Raylib_cs.Color.Black, Raylib_cs.Color.Black);
        return (ColorConvert.ToRaylib(backdrop.TopColor.WithAlpha(1)), ColorConvert.ToRaylib(backdrop.BottomColor.WithAlpha(1)));
    }

    // Past the start-up, what a first text or screen would upload in its own frame goes to the GPU
    // ahead: a picture a frame as the worker decodes those the game wants, and both fonts in one frame.
    private void UploadAhead(PictureDemand pictures)
    {
        _textures.UploadAhead(pictures);
        if (_fontsUploaded) return;
        if (_firstDraw == 0) _firstDraw = DrawStarted;
        if (System.Diagnostics.Stopwatch.GetElapsedTime(_firstDraw, DrawStarted) < TextureCache.UploadAheadAfter) return;
        _fontsUploaded = true;
        _fonts.UploadAhead();
    }

    public void Dispose()
    {
        _ui.Dispose();
        Scene.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
    }
}
