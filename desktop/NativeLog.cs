using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dipole.Core.Logging;
using Raylib_cs;

namespace Dipole.Desktop;

/// <summary>
/// Brings the native libraries' own messages into the game's log: raylib's (and so GLFW's) go through a trace-log
/// callback, warnings and errors as they are, and while the sound device opens its description is kept for one line
/// that says which output is in use. ALSA's own error lines (a machine without a sound card prints two dozen of
/// them) are silenced: the one line about the sound device says what matters.
/// </summary>
internal static unsafe class NativeLog
{
    private static bool installed;
    private static volatile bool collectingAudio;
    private static readonly List<string> AudioLines = new();

    private static bool callbackInstalled;

    /// <summary>
    /// Installs the callback on Linux, where GLFW's and ALSA's messages need it. Elsewhere raylib keeps its own output,
    /// limited to warnings: a native callback is one more thing to go wrong where nothing needs it.
    /// </summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        if (!OperatingSystem.IsLinux())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnTrace);
        callbackInstalled = true;
        SilenceAlsa();
    }

    /// <summary>Opens the sound device and writes one line about it; true when a device is in use.</summary>
    public static bool InitAudioDevice()
    {
        lock (AudioLines) AudioLines.Clear();
        collectingAudio = true;
        if (callbackInstalled) Raylib.SetTraceLogLevel(TraceLogLevel.Info); // the device's description comes at this level
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            collectingAudio = false;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        bool ready = Raylib.IsAudioDeviceReady();
        if (ready)
        {
            string backend = "", rate = "";
            lock (AudioLines)
            {
                foreach (string l in AudioLines)
                {
                    string t = l.Trim();
                    if (t.StartsWith("> Backend:", StringComparison.Ordinal)) backend = t["> Backend:".Length..].Trim();
                    else if (t.StartsWith("> Sample rate:", StringComparison.Ordinal)) rate = t["> Sample rate:".Length..].Trim();
                }
            }
            Log.Info("Sound device: the system's default output" + (backend.Length > 0 ? " through " + backend : "") + (rate.Length > 0 ? ", sample rate " + rate + " Hz" : ""));
        }
        return ready;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (collectingAudio)
            {
                lock (AudioLines) AudioLines.Add(message);
            }
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning:
                    // The missing sound device is said once, in the game's own words.
                    if (!message.StartsWith("AUDIO:", StringComparison.Ordinal)) Log.Warning("raylib: " + message);
                    break;
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    Log.Error("raylib: " + message);
                    break;
                default:
                    if (IsDeviceLine(message)) Log.Info("raylib: " + message.Trim());
                    break;
            }
        }
        catch (Exception)
        {
            // A native callback must never throw back into C.
        }
    }

    /// <summary>The lines worth keeping from raylib's start-up chatter: what the graphics driver is.</summary>
    private static bool IsDeviceLine(string message)
    {
        string t = message.Trim();
        return t.StartsWith("> Vendor:", StringComparison.Ordinal) || t.StartsWith("> Renderer:", StringComparison.Ordinal)
            || t.StartsWith("> Version:", StringComparison.Ordinal) || t.StartsWith("DISPLAY: Device initialized successfully", StringComparison.Ordinal);
    }

    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa)) return; // no ALSA, nothing to silence
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr set)) return;
        // The library stays loaded: the handler must outlive every later call into ALSA.
        ((delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&OnAlsaError);
    }

    /// <summary>ALSA's handler is variadic; the fixed arguments are all this one needs, and it ignores them.</summary>
    [UnmanagedCallersOnly]
    private static void OnAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
