using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>
/// A sound: the file's bytes plus what its header tells (read from RIFF/WAVE files; other
/// formats leave the numbers at 0). Playing is the audio backend's business.
/// </summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        Data = data;
        ReadWaveHeader(data);
        if (data.Length == 0)
        {
            LoadState = AudioDataLoadState.Failed;
        }
    }

    /// <summary>The sound file's bytes (shared, do not change them).</summary>
    public byte[] Data { get; }

    /// <summary>Samples per second; 0 when unknown.</summary>
    public int Frequency { get; private set; }

    /// <summary>Channel count; 0 when unknown.</summary>
    public int Channels { get; private set; }

    /// <summary>Sample frames; 0 when unknown.</summary>
    public int Samples { get; private set; }

    /// <summary>Duration in seconds; 0 when unknown.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>Whether the audio data is ready to play; loaded when created.</summary>
    public AudioDataLoadState LoadState { get; private set; } = AudioDataLoadState.Loaded;

    /// <summary>Makes the data playable again after <see cref="UnloadAudioData"/>; an empty clip fails.</summary>
    public bool LoadAudioData()
    {
        LoadState = Data.Length > 0 ? AudioDataLoadState.Loaded : AudioDataLoadState.Failed;
        return LoadState == AudioDataLoadState.Loaded;
    }

    /// <summary>Lets the device drop its decoded copy; the bytes stay, so <see cref="LoadAudioData"/> works again.</summary>
    public void UnloadAudioData() => LoadState = AudioDataLoadState.Unloaded;

    private void ReadWaveHeader(byte[] d)
    {
        if (d.Length < 12 || !d.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !d.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            return;
        }
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.AsSpan(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(pos + 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= d.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 14));
            }
            else if (id.SequenceEqual("data"u8) && channels > 0 && bits >= 8 && rate > 0)
            {
                var bytesAvailable = Math.Min(size, (uint)(d.Length - body));
                Channels = channels;
                Frequency = rate;
                Samples = (int)(bytesAvailable / (uint)(channels * (bits / 8)));
                return;
            }
            if (size > (uint)(d.Length - body))
            {
                return;
            }
            // Chunks are padded to even sizes.
            pos = body + (int)size + (int)(size & 1);
        }
    }
}

/// <summary>Load state of a clip's audio data.</summary>
public enum AudioDataLoadState
{
    Unloaded,
    Loading,
    Loaded,
    Failed,
}
