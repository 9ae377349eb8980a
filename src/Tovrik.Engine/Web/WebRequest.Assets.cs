namespace Tovrik.Engine;

public sealed partial class WebRequest
{
    private Texture2D? m_texture;
    private AudioClip? m_audioClip;

    /// <summary>Why the body could not be made into the asset last asked for; null when it could.</summary>
    public string? ContentError { get; private set; }

    /// <summary>
    /// The body decoded as a PNG texture, made once and then the same instance; null while not
    /// done, after a failed request, or when the body is not a PNG (see <see cref="ContentError"/>).
    /// </summary>
    public Texture2D? GetTexture()
    {
        if (m_texture is not null)
            return m_texture;
        if (BodyOrNull() is not { } body)
            return null;
        try
        {
            m_texture = Texture2D.FromPng(body, BodyName());
            ContentError = null;
        }
        catch (InvalidDataException e)
        {
            ContentError = e.Message;
        }
        return m_texture;
    }

    /// <summary>
    /// The body decoded as an audio clip (OGG Vorbis or WAV, told by the data), made once; null
    /// while not done, after a failed request, or when the body is neither (see <see cref="ContentError"/>).
    /// </summary>
    public AudioClip? GetAudioClip()
    {
        if (m_audioClip is not null)
            return m_audioClip;
        if (BodyOrNull() is not { } body)
            return null;
        try
        {
            m_audioClip = AudioClip.FromBytes(body, BodyName());
            ContentError = null;
        }
        catch (InvalidDataException e)
        {
            ContentError = e.Message;
        }
        return m_audioClip;
    }

    private byte[]? BodyOrNull()
    {
        if (!IsDone)
        {
            ContentError = "The request is not done";
            return null;
        }
        if (Error is not null || Bytes is null)
        {
            ContentError = "The request failed: " + (Error ?? "no body");
            return null;
        }
        return Bytes;
    }

    /// <summary>The last path segment without its extension, as the asset's name.</summary>
    private string BodyName() =>
        Uri.TryCreate(Url, UriKind.Absolute, out var uri) ? Path.GetFileNameWithoutExtension(Uri.UnescapeDataString(uri.AbsolutePath)) : "";
}
