namespace Tolva.Engine;

/// <summary>A video shipped in the Resources folder (.mp4 or .webm), loaded by path.</summary>
public sealed class VideoClip(string name, string filePath)
{
    public string Name { get; } = name;
    public string FilePath { get; } = filePath;

    public override string ToString() => Name;
}

/// <summary>
/// Stand-in for a video player that renders into a texture. It does not decode: preparing checks
/// that the source (a file, or a clip shipped as a resource) is there and not empty, which takes a
/// frame as a real player's opening would; the output texture is the surface's picture. A source that cannot be opened never becomes
/// prepared, as a real player that failed.
/// </summary>
public sealed class VideoPlayer : Component
{
    public const int OutputWidth = 292;
    public const int OutputHeight = 330;
    private bool _preparing;
    private bool _playWhenPrepared;
    private Texture? _texture;

    /// <summary>A video file; used when <see cref="Clip"/> is none.</summary>
    public string? Url { get; set; }

    public VideoClip? Clip { get; set; }

    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }

    /// <summary>What the player renders into, for an interface surface to show.</summary>
    public Texture Texture => _texture ??= Texture.FromPixels(SceneObject.Name + " output", OutputWidth, OutputHeight, Dark());

    /// <summary>Opens the source; <see cref="IsPrepared"/> turns true on a later frame when it opens.</summary>
    public void Prepare()
    {
        IsPrepared = false;
        IsPlaying = false;
        _preparing = true;
    }

    /// <summary>Starts playback of a prepared video; an unprepared one is prepared first and plays once ready.</summary>
    public void Play()
    {
        if (!IsPrepared)
        {
            if (!_preparing) Prepare();
            _playWhenPrepared = true;
            return;
        }
        if (IsPlaying) return;
        IsPlaying = true;
        Texture.MarkChanged();
    }

    public void Stop()
    {
        IsPlaying = false;
        _playWhenPrepared = false;
    }

    protected override void OnUpdate()
    {
        if (!_preparing) return;
        _preparing = false;
        IsPrepared = SourceOpens();
        if (!IsPrepared) Context.Log.Warning($"VideoPlayer: '{Clip?.FilePath ?? Url}' cannot be opened.");
        if (IsPrepared && _playWhenPrepared)
        {
            _playWhenPrepared = false;
            Play();
        }
    }

    private bool SourceOpens()
    {
        var path = Clip?.FilePath ?? Url;
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            var file = new FileInfo(path);
            return file.Exists && file.Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private static byte[] Dark()
    {
        var pixels = new byte[OutputWidth * OutputHeight * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 18; pixels[i + 1] = 16; pixels[i + 2] = 24; pixels[i + 3] = 255;
        }
        return pixels;
    }
}
