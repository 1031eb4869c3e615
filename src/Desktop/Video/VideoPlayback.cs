using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Video;

/// <summary>
/// One video file being shown: the frame for the current time decoded into a texture (only when it changes) and
/// the sound streamed to the audio device, when there is one. Used by scene video players and by the ad overlays.
/// </summary>
public sealed class VideoPlayback : IDisposable
{
    private readonly VideoFile _file;
    private readonly FrameDecoder _decoder;
    private Texture2D _texture;
    private bool _hasTexture;
    private int _shownFrame = -1;
    private readonly short[] _sound;
    private AudioStream _stream;
    private bool _hasStream;
    private int _soundAt;
    private const int SoundChunkFrames = 2048;

    private VideoPlayback(VideoFile file)
    {
        _file = file;
        _sound = file.ReadSound();
        _decoder = new FrameDecoder(file);
    }

    public VideoFile File => _file;
    public float Duration => _file.Duration;

    /// <summary>Why the video cannot be shown any further (a frame that would not decode), or null.</summary>
    public string? Error => _decoder.Error;

    /// <summary>Opens a file; a missing or broken one is logged once by the caller and gives null.</summary>
    public static VideoPlayback? TryOpen(string path, out string? error)
    {
        try
        {
            error = null;
            return new VideoPlayback(VideoFile.Open(path));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or EndOfStreamException or OutOfMemoryException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Brings the picture towards <paramref name="seconds"/> and keeps the sound fed; call once per drawn frame. Frames
    /// are decoded off the frame thread: the newest one finished is shown, so a decoder that falls behind skips frames.
    /// </summary>
    public void Update(double seconds, bool withSound)
    {
        int frame = _file.FrameAt(seconds);
        if (frame != _shownFrame) _decoder.Want(frame);
        if (_decoder.TryTake(out int decoded, out var rgba))
        {
            Upload(rgba);
            _shownFrame = decoded;
        }
        if (withSound) FeedSound(seconds);
        else if (_hasStream) Raylib.PauseAudioStream(_stream);
    }

    private unsafe void Upload(byte[] rgba)
    {
        fixed (byte* p = rgba)
        {
            if (!_hasTexture)
            {
                var image = new Image { Data = p, Width = _file.Width, Height = _file.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
                _hasTexture = true;
            }
            else Raylib.UpdateTexture(_texture, p);
        }
    }

    private unsafe void FeedSound(double seconds)
    {
        if (_sound.Length == 0 || !Raylib.IsAudioDeviceReady()) return;
        if (!_hasStream)
        {
            Raylib.SetAudioStreamBufferSizeDefault(SoundChunkFrames);
            _stream = Raylib.LoadAudioStream((uint)_file.SampleRate, 16, (uint)_file.Channels);
            _hasStream = true;
            _soundAt = Math.Clamp((int)(seconds * _file.SampleRate) * _file.Channels, 0, _sound.Length);
            Raylib.PlayAudioStream(_stream);
        }
        Raylib.ResumeAudioStream(_stream);
        int chunk = SoundChunkFrames * _file.Channels;
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            var buffer = new short[chunk];
            int n = Math.Min(chunk, _sound.Length - _soundAt);
            if (n > 0) Array.Copy(_sound, _soundAt, buffer, 0, n);
            _soundAt += Math.Max(n, 0);
            fixed (short* p = buffer) Raylib.UpdateAudioStream(_stream, p, SoundChunkFrames);
        }
    }

    /// <summary>Draws the current frame into the rectangle, letterboxed to keep its shape.</summary>
    public void Draw(Rectangle into)
    {
        if (!_hasTexture) return;
        float scale = MathF.Min(into.Width / _file.Width, into.Height / _file.Height);
        float w = _file.Width * scale, h = _file.Height * scale;
        var dest = new Rectangle(into.X + (into.Width - w) / 2, into.Y + (into.Height - h) / 2, w, h);
        Raylib.DrawTexturePro(_texture, new Rectangle(0, 0, _file.Width, _file.Height), dest, System.Numerics.Vector2.Zero, 0, Color.White);
    }

    public void Dispose()
    {
        if (_hasTexture) Raylib.UnloadTexture(_texture);
        if (_hasStream) Raylib.UnloadAudioStream(_stream);
        _hasTexture = _hasStream = false;
        _decoder.Dispose();
    }
}
