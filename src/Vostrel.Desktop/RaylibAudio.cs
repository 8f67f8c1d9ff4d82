using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vostrel.Platform;
using Vostrel.Platform.Audio;

namespace Vostrel.Desktop;

/// <summary>
/// The audio device plays one stream: the game's own <see cref="Mixer"/>, pulled by the device's thread, so
/// loops are seamless and the sum of the voices goes through the limiter before it reaches the speakers.
/// Without a device nothing sounds: one-shots end at once and loops count as playing until stopped.
/// </summary>
sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    // the device's callback carries no context of ours: the one open mixer is found here
    static Mixer? pulled;

    readonly MixerAudio voices;
    readonly AudioStream stream;

    /// <summary>Opens the audio device; call after the window is open.</summary>
    public RaylibAudio(int sampleRate)
    {
        // without a device the sound libraries fill the console before the game's own one line says so
        QuietSystemAudioErrors();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        var mixer = new Mixer(sampleRate);
        voices = new MixerAudio(mixer, Ready);
        if (!Ready)
        {
            Log.Warning("No audio device: the game runs silent.");
            return;
        }
        // about 23 ms a buffer: short enough for a drop's sound to be on time, long enough not to starve
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 1);
        pulled = mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    /// <summary>The Linux sound library writes every device it fails to open to standard error; its handler is muted.</summary>
    static void QuietSystemAudioErrors()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public bool Ready { get; }

    public Mixer Mixer => voices.Mixer;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        if (Volatile.Read(ref pulled) is { } mixer) mixer.Render(output);
        else output.Clear();
    }

    public void Play(AudioSource source) => voices.Play(source);
    public void Stop(AudioSource source) => voices.Stop(source);
    public void Pause(AudioSource source) => voices.Pause(source);
    public void Resume(AudioSource source) => voices.Resume(source);
    public void SetVolume(AudioSource source) => voices.SetVolume(source);
    public bool IsPlaying(AudioSource source) => voices.IsPlaying(source);
    public void Duck(float depth, float holdSeconds) => voices.Duck(depth, holdSeconds);

    /// <summary>Once a frame: starts voices whose clips are now made and frees those of destroyed sources.</summary>
    public void Update() => voices.Update();

    /// <summary>Stops the stream and closes the device (before the window closes).</summary>
    public void Dispose()
    {
        voices.Clear();
        if (!Ready) return;
        Raylib.StopAudioStream(stream);
        Volatile.Write(ref pulled, null);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        // says the device really pulled the mix: a silent stream would otherwise go unnoticed
        Log.Info($"Audio: {Mixer.Rendered / (double)Mixer.SampleRate:F1} s of sound mixed.");
    }
}
