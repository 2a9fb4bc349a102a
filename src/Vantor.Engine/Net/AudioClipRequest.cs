using Vantor.Engine.Audio;
using Vantor.Engine.Core;

namespace Vantor.Engine.Net;

/// <summary>A web request whose body is decoded into a clip (WAV, MP3 or Ogg Vorbis) before it is done.</summary>
public sealed class AudioClipRequest : NetRequest
{
    readonly AudioFormat _format;

    internal AudioClipRequest(string url, AudioFormat format) : base(url, "GET")
    {
        _format = format;
        maxBytes = DataLimit;
    }

    /// <summary>The decoded clip, or null while running and when the request or the decoding failed.</summary>
    public AudioClip? audioClip => isSuccess ? decoded as AudioClip : null;

    public new AudioClipRequest Send()
    {
        base.Send();
        return this;
    }

    public new AudioClipRequest Send(Behaviour owner)
    {
        base.Send(owner);
        return this;
    }

    protected override object? Decode(byte[] body)
    {
        // A private log catches the decoder's reason so it can become the request's error text.
        var reasons = new Log { EchoToConsole = false };
        return AudioDecoder.FromBytes(body, ClipName(url), reasons, _format)
            ?? throw new InvalidDataException(reasons.Lines.Count > 0 ? reasons.Lines[^1][(reasons.Lines[^1].IndexOf("] ", StringComparison.Ordinal) + 2)..] : "no audio data");
    }

    static string ClipName(string url)
    {
        var path = LocalPath(url) ?? (Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Uri.UnescapeDataString(uri.AbsolutePath) : url);
        return Path.GetFileNameWithoutExtension(path);
    }
}
