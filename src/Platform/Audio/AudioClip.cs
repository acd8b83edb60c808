namespace PixelZoo.Platform;

/// <summary>A sound file; the audio device decodes it on first use.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path, float lengthSeconds)
    {
        Name = name;
        Path = path;
        Length = lengthSeconds;
    }

    public string Name { get; }
    public string Path { get; }
    public float Length { get; }
    internal object? Native { get; set; }
    public override string ToString() => Name;
}
