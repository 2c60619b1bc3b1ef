namespace Bloomline.Engine;

/// <summary>A sound clip: its name and file, and its length when the file tells it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string? path, float length)
    {
        Name = name;
        Path = path;
        Length = length;
    }

    public string Name { get; }

    /// <summary>Source file, or null for clips made in memory.</summary>
    public string? Path { get; }

    /// <summary>Seconds; 0 when unknown.</summary>
    public float Length { get; }

    /// <summary>Backend data (a loaded sound), owned by the audio device.</summary>
    public object? DeviceData { get; set; }

    internal static AudioClip FromFile(string name, string path) => new(name, path, ReadWavLength(path));

    static float ReadWavLength(string path)
    {
        try
        {
            using var fs = File.OpenRead(path);
            using var br = new BinaryReader(fs);
            if (fs.Length < 44 || new string(br.ReadChars(4)) != "RIFF") return 0;
            br.ReadInt32();
            if (new string(br.ReadChars(4)) != "WAVE") return 0;
            int byteRate = 0;
            while (fs.Position + 8 <= fs.Length)
            {
                var id = new string(br.ReadChars(4));
                int size = br.ReadInt32();
                if (id == "fmt ")
                {
                    br.ReadInt16(); br.ReadInt16(); br.ReadInt32();
                    byteRate = br.ReadInt32();
                    fs.Position += size - 12;
                }
                else if (id == "data") return byteRate > 0 ? (float)size / byteRate : 0;
                else fs.Position += size + (size & 1);
            }
        }
        catch (IOException) { }
        return 0;
    }
}
