namespace Lumorin.Engine.Audio;

/// <summary>Something that pulls frames from a <see cref="Mixer"/> in real time: a device or the silent stand-in.</summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>Frames per output buffer, at <see cref="SampleRate"/>.</summary>
    int BufferLength { get; }

    /// <summary>Buffers queued between the mixer and the listener.</summary>
    int BufferCount { get; }

    int SampleRate { get; }
}
