using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Busline.Engine.Audio;
using Busline.Engine;
using Busline.Game.Content.Sounds;
using Raylib_cs;

namespace Busline.Desktop;

/// <summary>
/// Raylib backend for sound output: one stereo stream fed from the engine's mixer. With no
/// audio device the game runs silent and says so in one log line.
/// </summary>
internal static class AudioBackend
{
    /// <summary>Frames per stream block: about 46 ms, enough to ride out a slow frame.</summary>
    public const int BlockFrames = 2048;

    private static AudioStream? opened;
    private static bool openTried;

    /// <summary>
    /// Opens the device; needs no world, so a start may do it while the world is still being made.
    /// <see cref="Install"/> does it when it has not been done.
    /// </summary>
    public static void Open()
    {
        if (openTried) return;
        openTried = true;
        if (TryOpen(out var stream)) opened = stream;
    }

    /// <summary>Hooks the backend into the runtime's frame; called once the window exists.</summary>
    public static void Install(Runtime runtime, GameOptions options)
    {
        Open();
        // The device goes to the first world installed; a later one in the same process opens its own.
        openTried = false;
        if (opened is not { } stream)
        {
            runtime.LogSink.Write(LogLevel.Warning, "No audio device could be opened; the game runs without sound.");
            return;
        }
        opened = null;
        var audio = AudioSystem.Of(runtime);
        audio.HasOutput = true;
        var feeder = new Feeder(audio, stream);
        runtime.AddPhaseHandler(FramePhase.AfterLateUpdate, AudioSystem.PhaseOrder + 1, feeder.Pump);
        runtime.LogSink.Write(LogLevel.Info, $"Audio output open: {AudioSystem.OutputRate} Hz stereo.");
    }

    private static bool TryOpen(out AudioStream stream)
    {
        stream = default;
        try
        {
            // Keep the libraries' own device chatter out of the log; one line below says what happened.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            SilenceAlsa();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return false;
            Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
            stream = Raylib.LoadAudioStream(AudioSystem.OutputRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                return false;
            }
            Raylib.PlayAudioStream(stream);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern unsafe int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    /// <summary>ALSA prints device errors straight to the terminal; route them nowhere (where ALSA exists).</summary>
    private static unsafe void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetAlsaErrorHandler(&IgnoreAlsaError); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private sealed class Feeder(AudioSystem audio, AudioStream stream)
    {
        private readonly float[] block = new float[BlockFrames * 2];

        public unsafe void Pump()
        {
            // Fill every block the device has finished with; at most two are queued.
            for (int guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(stream); guard++)
            {
                audio.Render(block, BlockFrames);
                fixed (float* p = block) Raylib.UpdateAudioStream(stream, p, BlockFrames);
            }
        }
    }
}
